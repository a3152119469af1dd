namespace Flailwork.Engine;

/// <summary>
/// The font the window draws its text with: a TrueType/OpenType file (one face, not a collection) rasterised once
/// at start-up, at <see cref="BaseSize"/> pixels, for exactly these codepoints; others draw as raylib's '?' glyph.
/// </summary>
public sealed record FontAsset(string Path, int[] Codepoints, int BaseSize = 96);
