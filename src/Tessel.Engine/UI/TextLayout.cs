/*
 * Breaks text into lines by measuring ever longer candidates against a width, and strips
 * characters that draw nothing. Wrap fills each line greedily with words and hands a word that
 * does not fit to BreakLongWord, which leaves the unfinished tail in the shared builder so that
 * the next words continue after it. Wrap measures the text as given and does not call Visible.
 */
using System.Text;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>Breaks text into lines that fit a width, and removes characters that take no space when drawn.</summary>
public static class TextLayout
{
    /// <summary>The text without zero-width characters (U+200B..U+200D, U+2060, U+FEFF); the same instance when none.</summary>
    public static string Visible(string text)
    {
        // Looks for the first zero-width character before allocating anything.
        int i = 0;
        while (i < text.Length && !IsZeroWidth(text[i]))
        {
            i++;
        }

        if (i == text.Length)
        {
            return text;
        }

        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (!IsZeroWidth(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    public static bool IsZeroWidth(char c) => c is '\u200B' or '\u200C' or '\u200D' or '\u2060' or '\uFEFF';

    /// <summary>Lines of <paramref name="text"/> at a font size; with wrapping, no line is wider than <paramref name="width"/> unless one word is.</summary>
    public static void Wrap(string text, float fontSize, float width, bool wrap, I2DCanvas painter, List<string> lines)
    {
        lines.Clear();
        // Split returns at least one entry, so empty text yields one empty line.
        foreach (var paragraph in text.Split('\n'))
        {
            var para = paragraph.TrimEnd('\r');
            if (!wrap || width <= 0 || painter.MeasureText(para, fontSize).X <= width)
            {
                lines.Add(para);
                continue;
            }

            var line = new StringBuilder();
            foreach (var word in para.Split(' '))
            {
                // Repeated spaces come out of Split as empty words. They are kept inside a line
                // but vanish at the start of a wrapped one.
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (painter.MeasureText(candidate, fontSize).X <= width)
                {
                    line.Clear().Append(candidate);
                    continue;
                }

                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }

                BreakLongWord(word, fontSize, width, painter, lines, line);
            }

            lines.Add(line.ToString());
        }
    }

    static void BreakLongWord(string word, float fontSize, float width, I2DCanvas painter, List<string> lines, StringBuilder rest)
    {
        int start = 0;
        for (int i = 1; i <= word.Length; i++)
        {
            // Skips an end position that falls between the two halves of a surrogate pair.
            if (i < word.Length && char.IsLowSurrogate(word[i]))
            {
                continue;
            }

            // Requiring more than one char stops a very narrow width from producing empty lines.
            // If three letters fit, "abcdefgh" adds "abc" and "def" and leaves "gh" in rest.
            if (painter.MeasureText(word[start..i], fontSize).X > width && i - start > 1)
            {
                int cut = char.IsLowSurrogate(word[i - 1]) ? i - 2 : i - 1;
                cut = Math.Max(cut, start + 1);
                lines.Add(word[start..cut]);
                start = cut;
            }
        }

        rest.Append(word, start, word.Length - start);
    }
}
