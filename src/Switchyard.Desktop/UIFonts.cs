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
    private readonly SharedAtlas _atlas = new();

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
        if (Buckets[b] <= SharedAtlas.MaxSize && _atlas.TryAdd(ref font))
        {
            set[b] = font;
            // Every font already in the atlas now draws from its new texture.
            for (int i = 0; i < Buckets.Length; i++)
            {
                if (_regular[i] is { } r && _atlas.Holds(r)) _regular[i] = r with { Texture = _atlas.Texture };
                if (_bold[i] is { } o && _atlas.Holds(o)) _bold[i] = o with { Texture = _atlas.Texture };
            }
            return set[b]!.Value;
        }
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
                if (set[i] is { } f && _atlas.Holds(f))
                {
                    Raylib.UnloadFontData(f.Glyphs, f.GlyphCount);
                    Raylib.MemFree(f.Recs);
                }
                else if (set[i] is { } g && g.Texture.Id != def.Texture.Id) Raylib.UnloadFont(g);
                set[i] = null;
            }
        _atlas.Dispose();
    }
}

/// <summary>
/// One texture for the fonts of the usual sizes and a white patch that shapes are drawn with: raylib starts a new
/// draw whenever the texture changes, and a head-up display that puts a rounded panel behind every letter would
/// otherwise switch between the shapes' texture and a font's dozens of times a frame, each switch a draw call
/// that costs the software GL far more than the few quads it draws.
/// </summary>
internal sealed unsafe class SharedAtlas : IDisposable
{
    /// <summary>Fonts up to this size share the atlas; larger ones are few, large, and keep their own texture.</summary>
    public const int MaxSize = 64;
    private const int Width = 2048, MaxHeight = 4096, Gap = 4, BytesPerPixel = 2;

    // The atlas on the CPU side, white and coverage as raylib's font textures hold it (grey and alpha), grown
    // downwards as fonts come; each font's block keeps its place, and only its rows are sent to the texture.
    private byte[] _pixels = new byte[Width * 256 * BytesPerPixel];
    private int _height, _shelfX, _shelfY, _shelfHeight;
    private readonly HashSet<nint> _recs = new();
    private readonly Rectangle _white;
    private bool _failed;

    public Texture2D Texture { get; private set; }

    public SharedAtlas()
    {
        // The white patch: 3x3, shapes sample its middle, so filtering only ever meets white.
        TryPlace(3, 3, out int x, out int y);
        for (int j = 0; j < 3; j++)
            _pixels.AsSpan(((y + j) * Width + x) * BytesPerPixel, 3 * BytesPerPixel).Fill(255);
        _white = new Rectangle(x + 1, y + 1, 1, 1);
    }

    /// <summary>Whether the font draws from the atlas.</summary>
    public bool Holds(Font f) => _recs.Contains((nint)f.Recs);

    /// <summary>Copies the font's glyphs into the atlas and points it there (its own texture is freed); false leaves it as it was.</summary>
    public bool TryAdd(ref Font font)
    {
        if (_failed || font.Texture.Format != PixelFormat.UncompressedGrayAlpha) return false;
        long started = Stopwatch.GetTimestamp();
        if (Texture.Id == 0 && !Create()) return false;
        var image = Raylib.LoadImageFromTexture(font.Texture);
        if (image.Data == null || image.Format != PixelFormat.UncompressedGrayAlpha || !TryPlace(image.Width, image.Height, out int ox, out int oy))
        {
            Raylib.UnloadImage(image);
            return false;
        }
        var src = (byte*)image.Data;
        int rowBytes = image.Width * BytesPerPixel;
        for (int row = 0; row < image.Height; row++)
            new ReadOnlySpan<byte>(src + row * rowBytes, rowBytes).CopyTo(_pixels.AsSpan(((oy + row) * Width + ox) * BytesPerPixel));
        Raylib.UnloadImage(image);
        for (int g = 0; g < font.GlyphCount; g++)
        {
            font.Recs[g].X += ox;
            font.Recs[g].Y += oy;
        }
        Raylib.UnloadTexture(font.Texture);
        _recs.Add((nint)font.Recs);
        UploadRows(oy - Gap, image.Height + 2 * Gap);
        font.Texture = Texture;
        Log.Info($"UI atlas: {Width}x{_height} in use, {_recs.Count} fonts; adding one took {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
        return true;
    }

    // The texture at its full size from the start, so a new font sends only its own rows.
    private bool Create()
    {
        Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, Width, MaxHeight, PixelFormat.UncompressedGrayAlpha, 1),
            Width = Width, Height = MaxHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha,
        };
        if (Texture.Id == 0) { _failed = true; return false; }
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        UploadRows(0, _height);
        Raylib.SetShapesTexture(Texture, _white);
        return true;
    }

    private void UploadRows(int from, int count)
    {
        from = Math.Max(0, from);
        count = Math.Min(count, MaxHeight - from);
        fixed (byte* p = _pixels)
            Raylib.UpdateTextureRec(Texture, new Rectangle(0, from, Width, count), p + from * Width * BytesPerPixel);
    }

    // Shelf packing: left to right, a new shelf under the tallest block of the last one. False when it would not fit.
    private bool TryPlace(int w, int h, out int x, out int y)
    {
        int shelfX = _shelfX, shelfY = _shelfY, shelfHeight = _shelfHeight;
        if (shelfX + w + 2 * Gap > Width) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        x = shelfX + Gap; y = shelfY + Gap;
        if (x + w + Gap > Width || y + h + Gap > MaxHeight) return false;
        _shelfX = shelfX + w + Gap;
        _shelfY = shelfY;
        _shelfHeight = Math.Max(shelfHeight, h + Gap);
        _height = Math.Max(_height, y + h + Gap);
        if (_pixels.Length < _height * Width * BytesPerPixel)
            Array.Resize(ref _pixels, Math.Min(MaxHeight, Math.Max(_height, _pixels.Length / (Width * BytesPerPixel) * 2)) * Width * BytesPerPixel);
        return true;
    }

    public void Dispose()
    {
        if (Texture.Id == 0) return;
        // Shapes go back to raylib's own white texture.
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}

/// <summary>The toolkit's text measure, through the real font.</summary>
public sealed class RaylibTextMeasure : App.UI.IUITextMeasure
{
    private readonly UIFonts _fonts;
    public RaylibTextMeasure(UIFonts fonts) { _fonts = fonts; }
    public float Width(string text, float pixelSize, bool bold) => _fonts.Width(text, pixelSize, bold);
}
