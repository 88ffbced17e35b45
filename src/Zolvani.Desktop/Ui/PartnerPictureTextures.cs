using Raylib_cs;
using Zolvani.Engine;
using Zolvani.Game.OfferWall;
using RColor = Raylib_cs.Color;

namespace Zolvani.Desktop.Ui;

/// <summary>
/// Turns the partner pictures the offer wall downloaded (decoded on the download's thread) into textures for the UI:
/// only the upload happens on the main thread, once per picture.
/// </summary>
public static class PartnerPictureTextures
{
    /// <summary>The picture named <paramref name="name"/>, or null when it is not a partner picture here. Call outside drawing.</summary>
    public static unsafe RenderTexture2D? Paint(string name)
    {
        if (!PartnerPictures.IsPartnerPicture(name)) return null;
        if (Runtime.Current.Services.Get<PartnerPictures>() is not { } store || !store.TryGet(name, out var picture)) return null;
        Texture2D upload;
        fixed (byte* pixels = picture.rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels, Width = picture.width, Height = picture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            upload = Raylib.LoadTextureFromImage(image);
        }
        // Drawn into a render texture like every other UI picture, so it is shown the same way up.
        var rt = Raylib.LoadRenderTexture(picture.width, picture.height);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Raylib.DrawTexture(upload, 0, 0, RColor.White);
        Raylib.EndTextureMode();
        Raylib.UnloadTexture(upload);
        var tex = rt.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        rt.Texture = tex;
        return rt;
    }
}
