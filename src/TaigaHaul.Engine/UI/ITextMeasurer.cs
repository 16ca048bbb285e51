namespace TaigaHaul.Engine.UI;

/// <summary>Measures the width of a line of text; the desktop backend answers from the real font.</summary>
public interface ITextMeasurer
{
    float Measure(string text, float fontSize, bool bold);
}
