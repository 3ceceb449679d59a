using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>Static geometry merged in world space; material colours are baked into its vertex colours.</summary>
internal sealed record StaticBatch(Mesh Mesh, Texture? Texture, bool Unlit, Vector2 UvScale, bool CastShadows, Bounds Bounds);
