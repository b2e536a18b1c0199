using System.Drawing;

namespace Engine;

/// <summary>A sprite that <see cref="BundleWriter"/> stores with a texture: its name and its pixel region from the top-left corner.</summary>
public readonly record struct SpriteRegion(string Name, Rectangle Region);
