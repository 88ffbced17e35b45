using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using Zolvani.Engine;
using Zolvani.Game.Cats;
using RColor = Raylib_cs.Color;

namespace Zolvani.Desktop.Rendering;

/// <summary>
/// The collection's cat pictures ("cat_3_1": three stars, colour variant 1), rendered from the same figure the
/// table shows, lit like the table, three-quarter view from the front, into a square texture with mipmaps.
/// </summary>
public sealed partial class CatPortraits(SceneRenderer scene)
{
    public const int Size = 256;

    [GeneratedRegex(@"^cat_([1-5])_([0-4])$")]
    private static partial Regex PictureName();

    /// <summary>The star level and colour variant a picture name stands for, or null for any other name.</summary>
    public static (int star, int variant)? Parse(string name)
    {
        var m = PictureName().Match(name);
        return m.Success ? (m.Groups[1].Value[0] - '0', m.Groups[2].Value[0] - '0') : null;
    }

    /// <summary>The picture for <paramref name="name"/>, or null when it is not a cat's. Call outside drawing.</summary>
    public RenderTexture2D? Paint(string name)
    {
        if (Parse(name) is not var (star, variant)) return null;
        var figure = GameObject.CreateTemplate("Portrait " + name);
        CatFigure.Build(figure, star, CatFigure.FurColors[variant]);
        // Turned a little towards the picture's left, so head, body and tail all show.
        figure.transform.rotation = MathUtil.FromEulerDegrees(new Vector3(0f, 180f + 35f, 0f));
        // Framed halfway between the cat's own size and the biggest one's: a higher level fills more of its slot.
        float scale = (CatFigure.Scale(star) + CatFigure.Scale(5)) / 2f;
        var lookAt = new Vector3(0f, 0.45f * scale, -0.04f * scale);
        var eye = lookAt + new Vector3(0f, 0.5f, -2.05f) * scale;
        var rt = Raylib.LoadRenderTexture(Size, Size);
        scene.DrawPortrait(rt, figure.GetComponentsInChildren<MeshRenderer>(includeInactive: true), eye, lookAt, 30f);
        EngineObject.DestroyImmediate(figure);
        var tex = rt.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        rt.Texture = tex;
        return rt;
    }
}
