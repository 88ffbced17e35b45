/*
 * Tests that a change of language gives the cat and game card particles the picture for that
 * language and a start size in its proportions. LoadKit sets up a kit on the particles of the base
 * class and records each resize event in resized, so a test can compare what was announced with
 * what was applied. The card has a German picture only, which makes English the case of a language
 * with a picture missing.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui.Effects;

namespace Zolvani.Game.Tests.Ui.Effects;

public sealed class ParticlesTextureLocKitTests : EffectsTestBase
{
    private ParticlesTextureLocKit kit = null!;
    private readonly List<string> resized = new();

    private void LoadKit()
    {
        LoadEffects(() =>
        {
            kit = new GameObject("Particle Pictures").AddComponent<ParticlesTextureLocKit>();
            kit.particlesManager = particles;
            kit._carText.textures["German"] = new ParticleMaterial("particle:cat:German", 200, 100);
            kit._carText.textures["English"] = new ParticleMaterial("particle:cat:English", 120, 100);
            kit._gameCardText.textures["German"] = new ParticleMaterial("particle:gameCard:German", 100, 100);
        });
        // The listeners are added after loading, so resized holds only what later
        // OnLanguageChanged calls announce.
        EffectsEvents.ResizeCarParticles.Listen(v => resized.Add($"cat {v:0.00}"));
        EffectsEvents.ResizeCardGameParticles.Listen(v => resized.Add($"card {v:0.00}"));
    }

    [Fact]
    public void A_new_language_puts_its_pictures_on_the_cat_and_card_particles_sized_to_their_proportions()
    {
        LoadKit();

        kit.OnLanguageChanged("German");

        // The size is 1.3 times width over height: 200 by 100 gives 2.60 and 100 by 100 gives
        // 1.30.
        Assert.Equal(["cat 2.60", "card 1.30"], resized);
        Assert.Equal(2.6f, particles._particlesCat!.startSize.max, 4);
        Assert.Equal(1.3f, particles._particlesGameCard!.startSize.max, 4);
        Assert.Equal("particle:cat:German", particles._particlesCat.material);
        Assert.Equal(new System.Numerics.Vector2(1f, 2f), kit._carText.textureScale);
    }

    [Fact]
    public void The_same_language_again_changes_nothing_and_a_language_without_a_picture_keeps_the_old_one()
    {
        LoadKit();
        kit.OnLanguageChanged("German");
        resized.Clear();

        kit.OnLanguageChanged("German");
        Assert.Empty(resized);

        kit.OnLanguageChanged("English");
        // 120 by 100 gives 1.3 * 1.2 = 1.56. There is no card entry because English has no card
        // picture, yet the language still counts as changed.
        Assert.Equal(["cat 1.56"], resized);
        Assert.Equal("particle:gameCard:German", particles._particlesGameCard!.material);
        Assert.Equal("English", kit.m_currentLanguage);
    }
}
