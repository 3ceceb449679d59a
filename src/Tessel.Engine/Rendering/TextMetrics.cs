using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// Deterministic text measurement for the null backend: a fixed advance per character class, close enough to a
/// proportional sans font that layouts behave alike headless and in the window.
/// </summary>
public static class TextMetrics
{
    public const float LineSpacing = 1.2f;

    public static float Advance(char c, float fontSize)
    {
        float k = c switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or 'í' or 'ì' or 'ï' or 'î' or 'I' or '!' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.28f,
            'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.38f,
            'm' or 'w' or 'M' or 'W' or '@' => 0.88f,
            >= 'A' and <= 'Z' => 0.68f,
            >= 'À' and <= 'Þ' => 0.68f,
            >= '0' and <= '9' => 0.6f,
            _ => 0.56f,
        };
        return k * fontSize;
    }

    public static Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0f, 0f);
        }

        float width = 0f, line = 0f;
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                width = MathF.Max(width, line);
                line = 0f;
                lines++;
                continue;
            }

            line += Advance(c, fontSize);
        }

        width = MathF.Max(width, line);
        return new Vector2(width, ((lines - 1) * fontSize * LineSpacing) + fontSize);
    }
}
