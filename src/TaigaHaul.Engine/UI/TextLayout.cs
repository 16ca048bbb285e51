using System.Text;

namespace TaigaHaul.Engine.UI;

/// <summary>Splits text into lines: at "\n" always and, when wrapping, at spaces so no line is wider than the box.</summary>
public static class TextLayout
{
    /// <summary>Used when no backend has set a measurer: about the width of a sans-serif font.</summary>
    public static ITextMeasurer Approximate { get; } = new ApproximateMeasurer();

    public static List<string> Lines(string text, float fontSize, bool bold, float width, bool wrap, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        foreach (string para in (text ?? string.Empty).Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n'))
        {
            if (!wrap || width <= 0f || measurer.Measure(para, fontSize, bold) <= width)
            {
                lines.Add(para);
                continue;
            }

            var line = new StringBuilder();
            foreach (string word in para.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measurer.Measure(candidate, fontSize, bold) > width)
                {
                    lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }

            lines.Add(line.ToString());
        }

        return lines;
    }

    private sealed class ApproximateMeasurer : ITextMeasurer
    {
        public float Measure(string text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.6f : 0.55f);
    }
}
