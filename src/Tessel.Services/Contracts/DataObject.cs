namespace Tessel.Services;

public enum DataVisibility
{
    /// <summary>Everyone, lobby queries included.</summary>
    Public,

    /// <summary>Only players who have joined the lobby.</summary>
    Member,

    /// <summary>Only the lobby's host.</summary>
    Private,
}

/// <summary>One lobby data entry: a text value and who may read it.</summary>
public sealed record DataObject(DataVisibility Visibility, string Value);
