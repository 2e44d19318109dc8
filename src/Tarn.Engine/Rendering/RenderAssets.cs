/*
 * Hooks string readers into ValueReader when the module initializes, so a plain string can stand
 * for a mesh, material or media asset. Mesh and material strings are parsed here, while the other
 * types, and the textures of materials, go through MediaLoaders. Both parsers answer null for a
 * form they don't recognise.
 */
using System.Runtime.CompilerServices;

namespace Tarn.Engine;

/// <summary>Short forms of rendering assets in templates and scenes ("primitive:Cube", "#rrggbb" / "unlit:#rrggbb") and media assets by path.</summary>
public static class RenderAssets
{
#pragma warning disable CA2255 // The engine's own asset forms must be known before any template is read.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ValueReader.RegisterStringAsset(typeof(Mesh), ReadMesh);
        ValueReader.RegisterStringAsset(typeof(Material), ReadMaterial);
        ValueReader.RegisterStringAsset(typeof(AnimationClip), MediaLoaders.Load<AnimationClip>);
        ValueReader.RegisterStringAsset(typeof(AnimatorController), MediaLoaders.Load<AnimatorController>);
        ValueReader.RegisterStringAsset(typeof(AudioClip), MediaLoaders.Load<AudioClip>);
        ValueReader.RegisterStringAsset(typeof(ModelAsset), MediaLoaders.Load<ModelAsset>);
        ValueReader.RegisterStringAsset(typeof(Texture2D), MediaLoaders.Load<Texture2D>);
        ValueReader.RegisterStringAsset(typeof(VideoClip), MediaLoaders.Load<VideoClip>);
    }

    /// <summary>
    /// The prefix is case-sensitive but the shape name is not: "primitive:cube" is read,
    /// "Primitive:Cube" gives null.
    /// </summary>
    public static Mesh? ReadMesh(string s) =>
        s.StartsWith("primitive:", StringComparison.Ordinal) && Enum.TryParse<PrimitiveType>(s["primitive:".Length..], true, out var p)
            ? Mesh.Primitive(p) : null;

    /// <summary>"#RRGGBB[AA]" or "texture:PATH", either after "unlit:" for a flat material.</summary>
    public static Material? ReadMaterial(string s)
    {
        var shader = "Standard";
        // Cutting the prefix first lets both forms share the code below: "unlit:#ff0000" goes on
        // as "#ff0000" with shader "Unlit/Color".
        if (s.StartsWith("unlit:", StringComparison.Ordinal)) { shader = "Unlit/Color"; s = s["unlit:".Length..]; }
        if (s.StartsWith("texture:", StringComparison.Ordinal))
        {
            var tex = MediaLoaders.Load<Texture2D>(s["texture:".Length..]);
            // A texture that didn't load gives no material at all; an unlit one trades the colour
            // shader set above for "Unlit/Texture".
            return tex is null ? null : new Material(shader == "Standard" ? shader : "Unlit/Texture") { MainTexture = tex, Name = tex.Name };
        }
        return s.StartsWith('#') && Color.TryParse(s, out var c) ? new Material(shader) { Color = c, Name = shader + " " + s } : null;
    }
}
