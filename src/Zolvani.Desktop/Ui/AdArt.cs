/*
 * Paints ad pictures by name, handing back a new render texture on each call; nothing is cached or
 * freed here. Before puts this painter in front of another one: the name is tried here first, and
 * a null result passes it on to the next painter, if there is one.
 */
using Raylib_cs;
using Zolvani.OfferService.Art;
using Zolvani.OfferService.Catalogue;
using RColor = Raylib_cs.Color;

namespace Zolvani.Desktop.Ui;

/// <summary>
/// The ads' pictures: an ad's partner art ("partnerart|package|motif|#back|#fore", drawn by the offer service's own
/// painter in the partner's colours) and the countdown ring's disc ("adring"). Other names go to the next painter.
/// </summary>
public static class AdArt
{
    public const string PartnerPrefix = "partnerart|", Ring = "adring";

    public static Func<string, RenderTexture2D?> Before(Func<string, RenderTexture2D?>? next) => name => Paint(name) ?? next?.Invoke(name);

    private static RenderTexture2D? Paint(string name)
    {
        if (name == Ring) return Disc();
        if (!name.StartsWith(PartnerPrefix, StringComparison.Ordinal)) return null;
        var parts = name.Split('|');
        // A malformed name gives null just as a foreign one does, so the next painter still gets
        // to try it.
        if (parts.Length != 5 || !Names.IsPackageName(parts[1])) return null;
        var app = new PartnerApp { PackageName = parts[1], Motif = parts[2], Colors = [parts[3], parts[4]] };
        byte[] png = PartnerArt.Draw(app, PartnerArt.BannerWidth, PartnerArt.BannerHeight);
        var image = Raylib.LoadImageFromMemory(".png", png);
        // raylib reports a failed decode as an image without width; no texture exists yet at this
        // point.
        if (image.Width <= 0) return null;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var rt = Raylib.LoadRenderTexture(PartnerArt.BannerWidth, PartnerArt.BannerHeight);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Raylib.DrawTexture(texture, 0, 0, RColor.White);
        Raylib.EndTextureMode();
        // Drawing is batched until EndTextureMode flushes it, so the source texture must live
        // until then.
        Raylib.UnloadTexture(texture);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return rt;
    }

    private static RenderTexture2D Disc()
    {
        const int size = 128;
        var rt = Raylib.LoadRenderTexture(size, size);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Radius 63 leaves a clear pixel around the disc, so its edge can fade out.
        Raylib.DrawCircle(size / 2, size / 2, size / 2f - 1, RColor.White);
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return rt;
    }
}
