using System.Globalization;
using System.Text;

namespace TaigaHaul.Engine.Core;

/// <summary>Makes text read from files safe to put in a log line: one line, no control characters, bounded length.</summary>
public static class LogText
{
    /// <summary>Longest piece of outside text quoted into a log line.</summary>
    public const int DefaultMaxLength = 80;

    /// <summary>
    /// Quotes <paramref name="text"/> for a log line: wrapped in single quotes, control characters escaped (\n, \u001b),
    /// cut to <paramref name="maxLength"/> characters with "…" so a file cannot forge lines or flood the log.
    /// </summary>
    public static string Quote(string? text, int maxLength = DefaultMaxLength) =>
        text is null ? "(none)" : "'" + Escape(text, maxLength, quote: true) + "'";

    /// <summary>As <see cref="Quote"/>, without the quotes: for a message that may carry outside text.</summary>
    public static string Clip(string? text, int maxLength = 240) => text is null ? string.Empty : Escape(text, maxLength, quote: false);

    private static string Escape(string text, int maxLength, bool quote)
    {
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        int shown = 0;
        foreach (char c in text)
        {
            if (shown >= maxLength)
            {
                sb.Append('…');
                break;
            }

            switch (c)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\'' when quote:
                    sb.Append("\\'");
                    break;
                case '\\' when quote:
                    sb.Append("\\\\");
                    break;
                default:
                    if (char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Format)
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }

            shown++;
        }

        return sb.ToString();
    }
}
