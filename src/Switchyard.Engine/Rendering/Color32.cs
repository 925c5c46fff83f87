namespace Switchyard.Engine;

/// <summary>An RGBA colour of four bytes, as the catalogues store it.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    public Color ToColor() => Color.FromBytes(r, g, b, a);
}
