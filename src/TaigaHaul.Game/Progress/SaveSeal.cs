using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;

namespace TaigaHaul.Game.Progress;

/// <summary>
/// The small record kept beside the save (name.seal): the SHA-256 of the save it belongs to and the gold that goes
/// with it, and the same for the save it replaced. It is written just before the save, so whichever of the two
/// files a crash leaves on disk matches one entry: the save is known whole and its gold is known, even when the
/// preferences are lost or were not written yet. A save matching neither entry was damaged after it was written.
/// The save file's own format is untouched; a save without a seal (older versions) is read as before.
/// </summary>
public sealed record SaveSeal(string Save, int Gold, string? PreviousSave, int PreviousGold)
{
    public const string Suffix = ".seal";

    /// <summary>A seal is a few hundred bytes; anything larger is not one.</summary>
    public const int MaxFileBytes = 4096;

    /// <summary>Hex SHA-256 of a save's bytes.</summary>
    public static string Hash(ReadOnlySpan<byte> bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    /// <summary>The gold sealed with the save whose hash is <paramref name="hash"/>, or null when neither entry is that save.</summary>
    public int? GoldFor(string hash) =>
        hash == Save ? Gold : hash == PreviousSave ? PreviousGold : null;

    /// <summary>Reads the seal at <paramref name="path"/>; null when there is none or it cannot be used (the reason is in <paramref name="problem"/>).</summary>
    public static SaveSeal? Read(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                problem = "it is " + stream.Length.ToString(CultureInfo.InvariantCulture) + " bytes";
                return null;
            }

            byte[] bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 2 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || root.EnumerateObject().Count() != 4)
            {
                problem = "it is not a seal";
                return null;
            }

            string save = HashOf(root, "save") ?? throw new FormatException("no hash of the save");
            string? previous = root.GetProperty("previousSave").ValueKind == JsonValueKind.Null ? null
                : HashOf(root, "previousSave") ?? throw new FormatException("a bad hash of the previous save");
            return new SaveSeal(save, root.GetProperty("gold").GetInt32(), previous, root.GetProperty("previousGold").GetInt32());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException
            or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            problem = LogText.Quote(e.Message, 120);
            return null;
        }
    }

    /// <summary>Writes the seal atomically; throws the write's IOException or UnauthorizedAccessException.</summary>
    public void Write(string path)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("save", Save);
            json.WriteNumber("gold", Gold);
            if (PreviousSave is null)
            {
                json.WriteNull("previousSave");
            }
            else
            {
                json.WriteString("previousSave", PreviousSave);
            }

            json.WriteNumber("previousGold", PreviousGold);
            json.WriteEndObject();
        }

        AtomicFile.Write(path, buffer.ToArray());
    }

    private static string? HashOf(JsonElement root, string name)
    {
        string? text = root.GetProperty(name).GetString();
        return text is { Length: 64 } && text.All(Uri.IsHexDigit) ? text.ToUpperInvariant() : null;
    }
}
