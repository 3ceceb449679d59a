namespace Tessel.Services;

/// <summary>Body of POST /auth/anonymous: the installation's earlier token, if any.</summary>
public sealed record SignInRequest(string? Token);

public sealed record SignInResponse(string PlayerId, string Token)
{
    public override string ToString() => $"SignInResponse {PlayerId}";
}
