using Zolvani.Desktop.Audio;

namespace Zolvani.Desktop.Tests.Audio;

public class SynthTests
{
    public static TheoryData<string> ClipNames() => new(Synth.Recipes.Keys);

    // A silent run reports lengths from the recipes without making a sample: they must be the lengths the
    // synthesis really produces, or sources would end early or late.
    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Declared_length_is_the_length_of_the_made_clip(string name)
    {
        var clip = Synth.Make(name);
        Assert.Equal(Synth.Recipes[name].SampleCount, clip.Samples.Length);
        Assert.Equal(clip.Samples.Length / (float)Synth.SampleRate, Synth.LengthOf(name), 6);
        Assert.Equal(Synth.Recipes[name].Loop, clip.Loop);
    }
}
