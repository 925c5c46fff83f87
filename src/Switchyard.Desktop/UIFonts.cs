using System.Diagnostics;
using System.Text;
using Raylib_cs;
using Switchyard.App;
using Switchyard.Engine;

namespace Switchyard.Desktop;

/// <summary>
/// The UI's typeface: DejaVu Sans and its bold (or what fontconfig offers for "sans"), rasterised at a few
/// sizes on first use with every code point of the locale files, so text is sharp at every UI scale and
/// accented letters draw. Without a system font the window library's own font stands in.
/// </summary>
public sealed unsafe class UIFonts : IDisposable
{
    /// <summary>Sizes glyphs are rasterised at; text is drawn from the smallest one at least as large.</summary>
    private static readonly int[] Buckets = { 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 256 };

    private readonly string? _regularPath, _boldPath;
    private readonly int[] _codepoints;
    private readonly Font?[] _regular = new Font?[Buckets.Length];
    private readonly Font?[] _bold = new Font?[Buckets.Length];
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);

    public string Description { get; }

    public UIFonts()
    {
        _regularPath = FindFont("DejaVu Sans:style=Book") ?? FindFont("sans-serif");
        _boldPath = FindFont("DejaVu Sans:style=Bold") ?? FindFont("sans-serif:weight=bold") ?? _regularPath;
        _codepoints = Strings.AllCodepoints();
        Description = _regularPath == null ? "the built-in font (no system font found)" : $"{Path.GetFileName(_regularPath)} / {Path.GetFileName(_boldPath)}, {_codepoints.Length} glyphs";
        if (_regularPath == null) Log.Warning("No system font found through fontconfig; the UI uses the built-in font");
    }

    /// <summary>The file fontconfig picks for a pattern, or null (no fc-match, or nothing installed).</summary>
    public static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public Font Get(float pixelSize, bool bold)
    {
        var path = bold ? _boldPath : _regularPath;
        if (path == null) return Raylib.GetFontDefault();
        int b = 0;
        while (b < Buckets.Length - 1 && Buckets[b] < pixelSize) b++;
        var set = bold ? _bold : _regular;
        if (set[b] is { } f) return f;
        var font = Raylib.LoadFontEx(path, Buckets[b], _codepoints, _codepoints.Length);
        if (font.Texture.Id == 0) { set[b] = Raylib.GetFontDefault(); return set[b]!.Value; }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        set[b] = font;
        return font;
    }

    /// <summary>The text as zero-terminated UTF-8, kept per distinct string (menu texts and digits repeat).</summary>
    public byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes)) return bytes;
        if (_utf8.Count > 4096) _utf8.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    public static float Spacing(float size) => size * 0.02f;

    public float Width(string text, float pixelSize, bool bold)
    {
        var font = Get(pixelSize, bold);
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, pixelSize, Spacing(pixelSize)).X;
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault();
        foreach (var set in new[] { _regular, _bold })
            for (int i = 0; i < set.Length; i++)
            {
                if (set[i] is { } f && f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
                set[i] = null;
            }
    }
}

/// <summary>The toolkit's text measure, through the real font.</summary>
public sealed class RaylibTextMeasure : App.UI.IUITextMeasure
{
    private readonly UIFonts _fonts;
    public RaylibTextMeasure(UIFonts fonts) { _fonts = fonts; }
    public float Width(string text, float pixelSize, bool bold) => _fonts.Width(text, pixelSize, bold);
}
