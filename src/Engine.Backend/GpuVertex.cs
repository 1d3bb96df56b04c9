/*
 * Pairs the vertex fields, filled on the CPU, with the declaration by which the device reads their
 * bytes in mesh, batch and particle buffers.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace DeepStrike.Engine.Backend;

/// <summary>The one vertex layout of the 3D pass: position, normal, texture coordinate and a colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuVertex : IVertexType
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 TextureCoordinate;
    /// <summary>
    /// Written already multiplied by alpha; white where a mesh has no colours.
    /// </summary>
    public XnaColor Color;

    /// <summary>
    /// Offsets follow the packed field order, 12 + 12 + 8 + 4 = 36 bytes a vertex, so reordering or
    /// resizing a field means changing them too.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
        new VertexElement(32, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
