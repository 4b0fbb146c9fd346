/*
 * Tests the contest between the invader and a locked door: the break chance, the attempts made in
 * one visit, the strength carried from visit to visit, and what changes if the door is locked,
 * unlocked or repaired in between. LockedFixture locks the door and resets the static break
 * strength, so a test doesn't inherit it from another. Outcomes are either forced through the
 * debug fields or left to a seeded roll, which is then read back from the log and compared with
 * what the door did.
 */
using Lantern;
using static HollowHours.SpawnableEnemyAI.EnemyState;

namespace HollowHours.Tests.Monster;

public sealed class InvaderLockedDoorTests
{
    /// <summary>
    /// Up to 60 the chance equals the strength; above it is 60 + 1.5 × (strength - 60), capped at
    /// 100. So 80 gives 60 + 30 = 90, 86 gives 99, and 87 would give 100.5 and is cut to 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(50, 50f)]
    [InlineData(60, 60f)]
    [InlineData(70, 75f)]
    [InlineData(80, 90f)]
    [InlineData(86, 99f)]
    [InlineData(87, 100f)]
    [InlineData(100, 100f)]
    public void Above_sixty_percent_each_point_of_strength_counts_half_again(int strength, float chance)
        => Assert.Equal(chance, SpawnableEnemyAI.EffectiveBreakChance(strength), 3);

    private static InvaderFixture LockedFixture(int? seed = null)
    {
        var f = new InvaderFixture(new InvaderFixture.Options { Seed = seed });
        f.Door!.Lock();
        // Shortens the pause at the spawn point between attempts, so three of them fit within the
        // tests' time limits.
        f.AI.spawnWaitTime = 1f;
        f.AI.spawnDelay = 0.5f;
        // The strength is static and outlives a fixture, so it is put back to its night 1 value
        // here.
        SpawnableEnemyAI.ResetBreakStrength(GameplayDifficulty.CreateSnapshot(1, NightSystem.GamePhase.Night));
        return f;
    }

    [Fact]
    public void A_door_that_holds_three_times_sends_it_home_twice_then_away_and_the_next_one_breaks_it()
    {
        using var f = LockedFixture();
        // Every roll fails at a forced strength of 0, while the shared strength still climbs by its increment.
        f.AI.debugControlForce = true;
        f.AI.debugForceValue = 0;
        Assert.Equal(50, SpawnableEnemyAI.BreakStrength);
        f.Activate();
        Assert.True(f.RunUntilState(Hidden, 120f), f.Trace);
        Assert.True(f.Visited(ReactingToLocked, ReturningToSpawn, WaitingAtSpawn, MovingToDoor, ReactingToLocked, ReturningToSpawn,
            WaitingAtSpawn, MovingToDoor, ReactingToLocked, Despawning, Hidden), f.Trace);
        Assert.Equal(3, f.AI.InvasionAttempts);
        // Three attempts add the increment of 10 each: 50, 60, 70, 80. The forced value replaces
        // the strength for the roll only.
        Assert.Equal(80, SpawnableEnemyAI.BreakStrength);
        Assert.True(f.T.Logged("[SpawnableEnemyAI 'Invader']: Try to enter the house (attempt 3/3)"));
        Assert.True(f.Door!.locked);
        Assert.False(f.Door.isBroken);

        // Later that night the strength is at 80: the first locked attempt rolls at 90, a certain break.
        f.AI.debugControlForce = false;
        f.AI.DeactivateEnemy();
        f.Activate();
        Assert.True(f.RunUntil(() => f.Door.isBroken, 60f), f.Trace);
        // The increment is added before the roll, so 80 becomes 90, and 60 + 45 = 105 is capped at
        // 100. The log still holds the first visit's lines, hence the last entry.
        Assert.Equal((90, 100f), (f.BreakRolls()[^1].Strength, f.BreakRolls()[^1].Chance));
        Assert.True(f.RunUntilState(EnteringHouse, 5f), f.Trace);
        Assert.Equal(10, SpawnableEnemyAI.BreakStrength);
        Assert.True(f.T.Logged("[SpawnableEnemyAI 'Invader']: Door broken! Strength reset: 90% -> 10%"));
        Assert.False(f.Door.locked);
    }

    // Medium, night 1: strength 50 and increment 10, so the three attempts roll at 60, 75 and 90 %. Whatever the
    // seeded roll, the outcome follows it: a roll at or under the chance breaks, else it retreats or gives up.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Locked_attempts_roll_at_sixty_seventy_five_and_ninety_percent(int seed)
    {
        using var f = LockedFixture(seed);
        f.Activate();
        // Stops on whichever ending comes first, a broken door or the invader gone, as the seed
        // decides between them.
        Assert.True(f.RunUntil(() => f.Door!.isBroken || f.AI.CurrentState == Hidden, 150f), f.Trace);
        var rolls = f.BreakRolls();
        // The strengths 60, 70 and 80 turned into effective chances: 60, 60 + 15 and 60 + 30.
        float[] table = [60f, 75f, 90f];
        Assert.InRange(rolls.Count, 1, 3);
        for (int i = 0; i < rolls.Count; i++)
        {
            Assert.Equal(table[i], rolls[i].Chance, 3);
            bool last = i == rolls.Count - 1;
            // Another attempt exists only because this one failed, so each roll but the last must
            // lie above its chance.
            if (!last) Assert.True(rolls[i].Roll > rolls[i].Chance, "a door that gave would not be tried again");
        }
        var final = rolls[^1];
        // Checks both directions at once: a roll within the chance must have broken the door, and
        // one above it must not have.
        Assert.Equal(final.Roll <= final.Chance, f.Door!.isBroken);
        // A door still whole at the end means the invader used up its three attempts rather than
        // leaving early.
        if (!f.Door.isBroken) Assert.Equal(3, rolls.Count);
    }

    [Fact]
    public void A_door_locked_while_it_waits_to_open_it_is_rattled_instead()
    {
        using var f = LockedFixture();
        // LockedFixture starts with the door locked; it has to be merely shut for the invader to
        // go and wait in front of it.
        f.Door!.Unlock();
        f.Activate();
        Assert.True(f.RunUntilState(WaitingAtDoor, 30f), f.Trace);
        f.Door.Lock();
        Assert.True(f.RunUntilState(ReactingToLocked, f.AI.waitTimeAtClosedDoor + 1f), f.Trace);
        Assert.False(f.Door.isOpen);
        Assert.True(f.T.Logged("[SpawnableEnemyAI 'Invader']: Door became locked while waiting. Reacting to lock."));
    }

    [Fact]
    public void A_broken_door_repaired_and_locked_again_keeps_the_next_attempts_out()
    {
        using var f = LockedFixture();
        f.AI.debugControlForce = true;
        f.AI.debugForceValue = 100;
        f.Activate();
        Assert.True(f.RunUntil(() => f.Door!.isBroken, 60f), f.Trace);
        // Put away first, so that the invader can't act while the door is being repaired.
        f.AI.DeactivateEnemy();
        // The player's repair loop at the socket: the handle back, then the lock.
        f.Door!.CloseDoor();
        f.Door.RepairDoor();
        f.Door.Lock();
        // Lets the closing movement run its full duration, with 0.1 s to spare, before the next
        // visit starts.
        f.Run(f.Door.duration + 0.1f);
        f.AI.debugForceValue = 0;
        f.Activate();
        Assert.True(f.RunUntilState(Hidden, 120f), f.Trace);
        Assert.False(f.Door.isBroken);
        Assert.True(f.Door.locked);
        Assert.True(f.Invader.Transform.Position.Z < 3f, "it never came in");
    }
}
