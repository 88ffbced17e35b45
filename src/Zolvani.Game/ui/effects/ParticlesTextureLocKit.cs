using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Ui.Effects;

/// <summary>A particle picture that has a version per display language (it carries a translated word).</summary>
public sealed class LocalizedParticleTexture(string phrase)
{
    /// <summary>The translation key the pictures are filed under.</summary>
    public string phrase { get; } = phrase;

    /// <summary>The picture for each language, by the language's name.</summary>
    public Dictionary<string, ParticleMaterial> textures { get; } = new();

    /// <summary>The picture in use; the front end draws the particles with its look.</summary>
    public ParticleMaterial? current { get; internal set; }

    /// <summary>How the picture is stretched over a particle: 1 across, height over width down.</summary>
    public Vector2 textureScale { get; internal set; } = Vector2.One;
}

/// <summary>
/// Puts the display language's pictures on the cat and game-card particles and resizes them to fit:
/// the pictures carry a translated word, so their proportions change with the language.
/// The localization layer calls <see cref="OnLanguageChanged"/> when the language changes.
/// </summary>
public sealed class ParticlesTextureLocKit : Component
{
    public LocalizedParticleTexture _carText = new("Cat Particle");
    public LocalizedParticleTexture _gameCardText = new("Game Card Particle");
    public float m_particlesSizeMultipier = 1.3f;
    public string m_currentLanguage = "";

    /// <summary>The systems the pictures go on; the particles manager beside the kit when null.</summary>
    public ParticlesManager? particlesManager;

    /// <summary>Switches to the language's pictures; the same language again, or one without pictures, changes nothing.</summary>
    public void OnLanguageChanged(string language)
    {
        if (string.IsNullOrEmpty(language) || language == m_currentLanguage) return;
        m_currentLanguage = language;
        particlesManager ??= GetComponent<ParticlesManager>();
        particlesManager?.CreateSystems();

        if (Apply(_carText, language, particlesManager?._particlesCat) is { } catSize)
            EffectsEvents.ResizeCarParticles.Publish(catSize);
        if (Apply(_gameCardText, language, particlesManager?._particlesGameCard) is { } cardSize)
            EffectsEvents.ResizeCardGameParticles.Publish(cardSize);
    }

    private float? Apply(LocalizedParticleTexture texture, string language, ParticleSystem? system)
    {
        if (!texture.textures.TryGetValue(language, out var picture) || picture.width <= 0 || picture.height <= 0) return null;
        float widthOverHeight = picture.width / (float)picture.height;
        texture.current = picture;
        texture.textureScale = new Vector2(1f, widthOverHeight);
        if (system is not null) system.material = picture.look;
        return widthOverHeight * m_particlesSizeMultipier;
    }
}
