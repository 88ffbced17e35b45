/*
 * Checks that a collected coin pays its value exactly once, whether its particle lands, is
 * credited or prepaid in flight, finds its system full or is cut off by quitting; only a particle
 * that dies of age pays nothing. Tests call LoadEffects, send coins over the bus with CollectCoin
 * or straight to the manager with Emit, advance frames, then compare the two credit lists.
 * Comparing lists and not just sums also shows how payments were grouped and ordered. The
 * particles array is indexed by CoinSubType: tokens are 0 to 4 and money 5 to 8. Other tests cover
 * the flight path, the starting point and the looks.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Ui.Effects;

namespace Zolvani.Game.Tests.Ui.Effects;

public sealed class CoinParticleTests : EffectsTestBase
{
    public static TheoryData<CoinSubType> ParticleKinds => [.. CoinKinds.ParticleKinds];

    /// <summary>Hands the manager a coin of the kind as the collection edge's event does.</summary>
    private void Emit(CoinSubType kind, Vector3 at) => particles.EmitCoinParticle(CoinKinds.TypeOf(kind), CoinKinds.FaceValue(kind), at);

    [Theory]
    [MemberData(nameof(ParticleKinds))]
    public void A_coin_particle_credits_its_value_once_when_it_reaches_its_counter(CoinSubType kind)
    {
        LoadEffects();
        int value = CoinKinds.FaceValue(kind);
        bool money = CoinKinds.IsMoney(kind);

        CollectCoin(kind, new Vector3(0.7f, -1f, -0.4f));
        RunFor(0.5f);
        Assert.Empty(tokensCredited.Concat(moneyCredited));   // still on its way
        Assert.Equal(1, ParticlesFlying);
        // Six more seconds are enough to land; the further five below show that nothing pays a
        // second time.
        RunFor(6f);

        Assert.Equal(money ? [] : [value], tokensCredited);
        Assert.Equal(money ? [value] : [], moneyCredited);
        Assert.Equal(0, ParticlesFlying);
        RunFor(5f);
        Assert.Single(tokensCredited.Concat(moneyCredited));
    }

    /// <summary>
    /// Type and value choose the look separately from the payment: 7 tokens fly as Token1 yet pay
    /// 7, and 25 of money flies as Money1 because no money kind is worth 25.
    /// </summary>
    [Theory]
    [InlineData(CoinType.Token, 7, CoinSubType.Token1, 7, 0)]        // a value no kind has
    [InlineData(CoinType.Token, 1000, CoinSubType.Token1, 1000, 0)]
    [InlineData(CoinType.Money, 3, CoinSubType.Money1, 0, 3)]
    [InlineData(CoinType.Money, 25, CoinSubType.Money1, 0, 25)]      // a token value, paid as money all the same
    [InlineData(CoinType.BigCoin, 25, CoinSubType.Token25, 25, 0)]   // a big coin pays in tokens
    public void A_coin_of_any_value_flies_in_the_look_of_its_kind_and_credits_exactly_its_value_in_its_currency(
        CoinType type, int value, CoinSubType look, int tokens, int money)
    {
        LoadEffects();

        particles.EmitCoinParticle(type, value, new Vector3(0.3f, -1f, -0.4f));
        Assert.Equal(1, particles.particles[(int)look]!.particleCount);
        // ValueInFlight reports what is still owed as a pair of tokens and money, before anything
        // has been paid.
        Assert.Equal((tokens, money), particles.ValueInFlight());
        RunFor(6f);

        Assert.Equal(tokens == 0 ? [] : [tokens], tokensCredited);
        Assert.Equal(money == 0 ? [] : [money], moneyCredited);
    }

    [Fact]
    public void Coins_of_one_look_and_different_values_each_pay_their_own_value_whether_they_land_or_are_prepaid()
    {
        LoadEffects();
        particles.EmitCoinParticle(CoinType.Token, 7, Vector3.Zero);
        particles.EmitCoinParticle(CoinType.Token, 1, Vector3.Zero);
        RunFor(0.5f);
        // Prepaying adds up the flight, 7 + 1, and publishes it as one credit of 8. The particles
        // themselves keep flying.
        Assert.Equal((8, 0), particles.PrepayParticlesInFlight());
        particles.EmitCoinParticle(CoinType.Token, 3, Vector3.Zero);   // after the save: pays when it lands
        // The prepaid 7 and 1 still occupy the system, and with the 3 it holds three particles, so
        // this limit makes it exactly full.
        particles.particles[(int)CoinSubType.Token1]!.maxParticles = 3;
        particles.EmitCoinParticle(CoinType.Token, 9, Vector3.Zero);   // finds the system full: paid at once
        RunFor(8f);

        // The 9 comes before the 3 because it was paid at once for lack of room, while the 3 had
        // to land first. The prepaid 7 and 1 add nothing on landing.
        Assert.Equal([8, 9, 3], tokensCredited);
        Assert.Equal(0, ParticlesFlying);
    }

    [Fact]
    public void A_particle_keeps_its_pace_up_to_the_counter_instead_of_crawling_near_it()
    {
        LoadEffects();
        var system = particles.particles[(int)CoinSubType.Token5]!;
        var attractor = system.GetComponent<ParticleAttractor>()!;
        CollectCoin(CoinSubType.Token5, new Vector3(0.7f, -1f, -0.4f));
        Frame();
        float left = Vector3.Distance(system.particles[0].position, attractor.attractorPosition);
        int frames = 0;
        // The 600 frames, ten seconds, only keep a particle that never arrives from hanging the
        // test; the credit check at the end then fails.
        while (system.particleCount > 0 && frames++ < 600)
        {
            Frame();
            // The frame just run may have landed the particle, and then there is no position left
            // to read.
            if (system.particleCount == 0) break;
            float now = Vector3.Distance(system.particles[0].position, attractor.attractorPosition);
            // Each frame must close at least minApproachSpeed / 60 of the distance; the factor
            // 0.99 absorbs rounding.
            Assert.True(left - now >= attractor.minApproachSpeed / 60f * 0.99f, $"{left - now:F3} a frame at {now:F2} from the counter");
            left = now;
        }
        Assert.Equal([5], tokensCredited);
    }

    [Fact]
    public void The_particle_lands_on_the_counter_as_seen_on_screen()
    {
        LoadEffects();
        var system = particles.particles[(int)CoinSubType.Token25]!;

        CollectCoin(CoinSubType.Token25, new Vector3(-1.5f, -1f, -0.4f));
        Vector2 last = default;
        for (int i = 0; i < 600 && system.particleCount > 0; i++)
        {
            // The position is read before each frame because the particle is gone after the one in
            // which it lands, so last ends up as its final visible place.
            last = OnScreen(system.particles[0].position);
            Frame();
        }

        Assert.Equal([25], tokensCredited);
        var attractor = system.GetComponent<ParticleAttractor>()!;
        // The target itself must match the counter to within half a pixel. The particle gets 50
        // pixels, since it is last seen one frame before it arrives.
        Assert.True(Vector2.Distance(TokenCounter, OnScreen(attractor.attractorPosition)) < 0.5f);
        Assert.True(Vector2.Distance(TokenCounter, last) < 50f, $"landed at {last}, the counter is at {TokenCounter}");
    }

    [Fact]
    public void A_counter_the_HUD_moves_is_followed_by_the_particles_already_flying()
    {
        LoadEffects();
        var system = particles.particles[(int)CoinSubType.Money5]!;
        CollectCoin(CoinSubType.Money5, Vector3.Zero);
        RunFor(0.3f);

        var moved = new Vector2(360f, 1100f);
        // The new place is over a thousand pixels from the old counter, so landing within 50 of it
        // is only possible if the target is followed in mid-flight.
        particles.MoneyField = moved;
        Vector2 last = default;
        for (int i = 0; i < 600 && system.particleCount > 0; i++)
        {
            last = OnScreen(system.particles[0].position);
            Frame();
        }

        Assert.Equal([5], moneyCredited);
        Assert.True(Vector2.Distance(moved, last) < 50f, $"landed at {last}, the counter is at {moved}");
    }

    /// <summary>
    /// The coin's x is limited to the range -2 to 2: 2.7 becomes 2, -3.1 becomes -2, and 1.25 is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 2f)]
    [InlineData(-3.1f, -2f)]
    [InlineData(1.25f, 1.25f)]
    public void A_coin_collected_far_out_sends_its_particle_from_within_two_of_the_middle(float x, float expected)
    {
        LoadEffects();

        Emit(CoinSubType.Token100, new Vector3(x, -1.2f, -0.9f));

        var p = Assert.Single(particles.particles[3]!.particles.ToArray());
        // Only x comes from the coin; height and depth are those of the particle object.
        Assert.Equal(new Vector3(expected, ParticlesHome.Y, ParticlesHome.Z), p.position);
    }

    [Fact]
    public void Coins_of_one_kind_collected_in_the_same_frame_each_send_a_particle_and_each_pay()
    {
        LoadEffects();

        for (int i = 0; i < 3; i++) CollectCoin(CoinSubType.Token5, new Vector3(i - 1f, 0f, 0f));
        Assert.Equal(3, particles.particles[1]!.particleCount);
        RunFor(6f);

        Assert.Equal([5, 5, 5], tokensCredited);
    }

    [Fact]
    public void A_particle_that_dies_of_age_on_the_way_credits_nothing()
    {
        LoadEffects();
        // Index 4 is Token500. A life of 0.4 s ends before the particle can reach the counter; the
        // Money10 coin has its own system and shows that others still pay.
        particles.particles[4]!.startLifetime = 0.4f;

        Emit(CoinSubType.Token500, Vector3.Zero);
        Emit(CoinSubType.Money10, Vector3.Zero);
        RunFor(8f);

        Assert.Empty(tokensCredited);
        Assert.Equal([10], moneyCredited);
        Assert.Equal(0, ParticlesFlying);
    }

    [Fact]
    public void A_coin_that_finds_its_system_full_is_credited_at_once()
    {
        LoadEffects();
        particles.particles[2]!.maxParticles = 1;

        Emit(CoinSubType.Token25, Vector3.Zero);
        Emit(CoinSubType.Token25, Vector3.Zero);
        // No frame has run yet, so this 25 is the second coin's immediate payment. The first one
        // pays later, when it lands.
        Assert.Equal([25], tokensCredited);
        RunFor(6f);

        Assert.Equal([25, 25], tokensCredited);
    }

    /// <summary>Coins collected in three waves: a kind number and the frame it is collected on.</summary>
    private static readonly (int kind, int frame)[] Collected =
    [
        (0, 0), (1, 0), (4, 0), (5, 0), (8, 0),
        (2, 30), (2, 30), (6, 30), (3, 31),
        (7, 100), (0, 100), (4, 101),
    ];

    /// <summary>
    /// Values by kind number, written out here instead of taken from CoinKinds, so that a wrong
    /// face value there would not cancel itself out. Money kinds start at 5, hence the kind - 5
    /// used for the second array.
    /// </summary>
    private static readonly int[] TokenValues = [1, 5, 25, 100, 500];
    private static readonly int[] MoneyValues = [1, 2, 5, 10];

    private void Collect(int frame)
    {
        foreach (var (kind, at) in Collected)
            if (at == frame) CollectCoin((CoinSubType)kind, new Vector3(kind * 0.3f - 1f, -1f, -0.5f));
    }

    private static (int tokens, int money) ValueOf(IEnumerable<(int kind, int frame)> coins)
        => (coins.Where(c => c.kind < 5).Sum(c => TokenValues[c.kind]), coins.Where(c => c.kind >= 5).Sum(c => MoneyValues[c.kind - 5]));

    /// <summary>
    /// For the whole table this gives 1157 tokens and 18 money.
    /// </summary>
    private static (int tokens, int money) CollectedValue() => ValueOf(Collected);

    /// <summary>
    /// The frames fall on, just after and between the waves, and 1000 lies well past the last
    /// landing, so quitting is tried with full, partial and empty flights.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(30)]
    [InlineData(31)]
    [InlineData(60)]
    [InlineData(101)]
    [InlineData(140)]
    [InlineData(220)]
    [InlineData(1000)]
    public void Quitting_at_any_moment_credits_everything_collected_exactly_once(int quitOnFrame)
    {
        LoadEffects();

        for (int f = 0; f < quitOnFrame; f++)
        {
            Collect(f);
            Frame();
        }
        // No frame follows this collection, so these particles have to be paid by the quit itself.
        Collect(quitOnFrame);   // collected in the very frame the app quits
        Runtime.Current.Quit();

        // Sums are compared because some coins landed and others were paid on quitting. Quitting
        // on frame 30, for example, expects 556 tokens and 13 money.
        Assert.Equal(ValueOf(Collected.Where(c => c.frame <= quitOnFrame)), (tokensCredited.Sum(), moneyCredited.Sum()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(45)]
    [InlineData(130)]
    public void Going_to_the_background_credits_the_particles_in_flight_and_nothing_pays_twice_after_return(int frames)
    {
        LoadEffects();
        // All the coins are collected in every case, but time only advances for the first frames
        // steps. With 0 the whole table is still in flight; with 45 only the last wave has had no
        // frame.
        for (int f = 0; f <= 101; f++)
        {
            Collect(f);
            if (f < frames) Frame();
        }
        var pending = particles.ValueInFlight();

        Runtime.Current.SetApplicationPaused(true);
        // Unlike prepaying, going to the background removes the particles, so none is left to land
        // after the return.
        Assert.Equal(0, ParticlesFlying);
        Assert.Equal((0, 0), particles.ValueInFlight());
        var atBackground = (tokensCredited.Sum(), moneyCredited.Sum());
        Assert.Equal(CollectedValue(), atBackground);
        // Guards the test itself: with nothing pending, the checks above would pass without
        // testing anything.
        Assert.True(pending.tokens + pending.money > 0);

        Runtime.Current.SetApplicationPaused(false);
        RunFor(8f);
        Assert.Equal(atBackground, (tokensCredited.Sum(), moneyCredited.Sum()));
    }

    [Fact]
    public void Crediting_the_flight_before_a_save_reports_what_it_paid()
    {
        LoadEffects();
        Emit(CoinSubType.Token500, Vector3.Zero);
        Emit(CoinSubType.Token500, Vector3.Zero);
        Emit(CoinSubType.Money2, Vector3.Zero);
        RunFor(0.5f);

        // The result is the amount paid per currency, each published as a single credit: 500 + 500
        // becomes one 1000. A second call finds nothing and publishes nothing.
        Assert.Equal((1000, 2), particles.CreditParticlesInFlight());
        Assert.Equal((0, 0), particles.CreditParticlesInFlight());
        Assert.Equal([1000], tokensCredited);
        Assert.Equal([2], moneyCredited);
    }

    [Fact]
    public void Before_a_save_the_flight_is_credited_once_and_the_coins_fly_on_and_land_without_paying_again()
    {
        LoadEffects();
        Emit(CoinSubType.Token500, Vector3.Zero);
        Emit(CoinSubType.Money2, Vector3.Zero);
        RunFor(0.5f);

        Assert.Equal((500, 2), particles.PrepayParticlesInFlight());
        Assert.Equal((0, 0), particles.PrepayParticlesInFlight());
        Assert.Equal((0, 0), particles.ValueInFlight());
        // Two particles still fly although nothing is owed, so a particle in the air no longer
        // implies a payment to come.
        Assert.Equal(2, ParticlesFlying);
        // Collected after the save: it pays when it lands, as any coin does.
        Emit(CoinSubType.Token500, Vector3.Zero);
        // Only the new coin counts, even though it shares its system with the prepaid Token500.
        Assert.Equal((500, 0), particles.ValueInFlight());
        RunFor(8f);

        Assert.Equal(0, ParticlesFlying);
        Assert.Equal([500, 500], tokensCredited);
        Assert.Equal([2], moneyCredited);
    }

    [Fact]
    public void Cat_and_game_card_particles_fly_to_their_buttons_and_pay_nothing()
    {
        LoadEffects();

        PlayfieldEvents.EmitCatParticle.Publish();
        PlayfieldEvents.EmitGameCardParticle.Publish();
        // ResizeCarParticles is the event that sizes the cat system, as the check of its startSize
        // at the end shows.
        EffectsEvents.ResizeCarParticles.Publish(2.5f);
        EffectsEvents.ResizeCardGameParticles.Publish(1.7f);
        Assert.Equal(1, particles._particlesCat!.particleCount);
        Assert.Equal(1, particles._particlesGameCard!.particleCount);
        RunFor(8f);

        Assert.Equal(0, particles._particlesCat.particleCount);
        Assert.Equal(0, particles._particlesGameCard.particleCount);
        Assert.Empty(tokensCredited.Concat(moneyCredited));
        Assert.Equal(2.5f, particles._particlesCat.startSize.max);
        Assert.Equal(1.7f, particles._particlesGameCard.startSize.max);
    }

    [Fact]
    public void The_coin_systems_wear_their_looks_sized_to_their_pictures()
    {
        // The picture is swapped inside the scene's build step, before the first frame. Money
        // index 3 is Money10, which is system 5 + 3 = 8.
        LoadEffects(() => particles.materialsMoney[3] = new ParticleMaterial("particle:Money10", 100, 50));

        Assert.Equal(["particle:Token1", "particle:Token5", "particle:Token25", "particle:Token100", "particle:Token500",
                      "particle:Money1", "particle:Money2", "particle:Money5", "particle:Money10"],
            particles.particles.Select(p => p!.material));
        Assert.All(particles.particles, p => Assert.Equal(3f, p!.startSize.max));
        // A picture of 100 by 50 gives 50 / 100 = 0.5; the untouched Token1 stays square at 1.
        Assert.Equal(0.5f, particles.particles[8]!.sizeAspect);
        Assert.Equal(1f, particles.particles[0]!.sizeAspect);
    }
}
