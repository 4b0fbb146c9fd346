/*
 * Exercises HandleBox in small built scenes: how it hands out its stock of ten handles, when it
 * refills, and when it refuses. Box and Hand build the two sides of a grab, and UseUp empties the
 * hand between grabs because a full hand is refused. The first test runs on a NightFixture since
 * the refill depends on phase changes, while the refusals need only a plain TestHost. Both watch
 * the box's events as well as its counters.
 */
using System.Numerics;
using HollowHours.Tests.Interaction;
using Lantern;
using Vantor.Inventory;

namespace HollowHours.Tests.House;

public sealed class HandleBoxTests
{
    /// <summary>
    /// Builds a crate with its handle template and visual handles. Passing false for withItem
    /// leaves the template without an InventoryItem, the setup that GrabHandle must reject.
    /// </summary>
    private static HandleBox Box(Vector3 at, bool withItem = true)
    {
        var template = new SceneObject("Door Handle");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>().UseGravity = false;
        if (withItem) template.AddComponent<InventoryItem>().ItemCode = "DoorHandle";
        // The template stays inactive, so it is not itself a handle in the scene; the test checks
        // that grabbed copies are active while the template is still not.
        template.SetActive(false);
        var crate = new SceneObject("Handle Box");
        crate.Transform.Position = at;
        crate.AddComponent<BoxCollider>();
        var box = crate.AddComponent<HandleBox>();
        box.handlePrototype = template;
        for (int i = 0; i < box.visualHandles.Length; i++) box.visualHandles[i] = new SceneObject($"Visual Handle {i + 1}", crate.Transform);
        return box;
    }

    private static InventoryHand Hand()
    {
        var eye = new SceneObject("Player Camera");
        var hold = new SceneObject("Hold Point", eye.Transform);
        var hand = eye.AddComponent<InventoryHand>();
        hand.HoldPoint = hold.Transform;
        return hand;
    }

    /// <summary>
    /// Stands in for using the handle on a door: the item leaves the hand first and is then
    /// destroyed. An empty hand is accepted and nothing happens.
    /// </summary>
    private static void UseUp(InventoryHand hand)
    {
        var item = hand.Release();
        if (item != null) EngineObject.Destroy(item.SceneObject);
    }

    [Fact]
    public void Ten_handles_a_night_then_the_box_is_empty_until_the_next_night_starts_it_again()
    {
        HandleBox box = null!;
        InventoryHand hand = null!;
        using var night = new NightFixture(extra: _ => { box = Box(new Vector3(2f, 0f, 0f)); hand = Hand(); });
        var remaining = new List<int>();
        int empties = 0;
        box.onRemainingChanged.AddListener(remaining.Add);
        box.onBoxEmpty.AddListener(() => empties++);
        night.StartAndRunToGameplay();
        Assert.Equal(10, box.RemainingHandles);

        var hiddenOrder = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            Assert.True(box.GrabHandle());
            var held = hand.CurrentItem!;
            Assert.True(held.SceneObject.ActiveSelf);
            Assert.Equal("DoorHandle", held.ItemCode);
            // Records the order in which the visuals disappear. The scan runs from handle 1 to 5,
            // so two vanishing in the same grab would be listed in ascending order; the descending
            // list expected below thus also proves they go one at a time.
            foreach (var v in box.visualHandles)
                if (!v!.ActiveSelf && !hiddenOrder.Contains(v.Name)) hiddenOrder.Add(v.Name);
            UseUp(hand);
            night.T.Step();
        }
        Assert.Equal(new[] { "Visual Handle 5", "Visual Handle 4", "Visual Handle 3", "Visual Handle 2", "Visual Handle 1" }, hiddenOrder);
        Assert.False(box.handlePrototype!.ActiveSelf);
        Assert.False(box.HasHandles);
        Assert.False(box.GrabHandle());
        // Ten grabs and one refused attempt raise the empty event once in total, so asking an
        // empty box again must not repeat it.
        Assert.Equal(1, empties);
        Assert.Null(hand.CurrentItem);

        // The stock must remain 0 through the Nightmare phase and return to 10 only when the next
        // Night phase is reached.
        night.Night.EndCurrentPhase();
        night.RunToPhase(NightSystem.GamePhase.Nightmare);
        Assert.Equal(0, box.RemainingHandles);
        night.Night.EndCurrentPhase();
        night.RunToPhase(NightSystem.GamePhase.Night);
        Assert.Equal(10, box.RemainingHandles);
        Assert.All(box.visualHandles, v => Assert.True(v!.ActiveSelf));
        // The last value reported is 10, so the refill has to raise onRemainingChanged just as a
        // grab does.
        Assert.Equal(10, remaining[^1]);
    }

    [Fact]
    public void A_busy_hand_a_missing_hand_and_a_template_without_an_item_are_refused_and_change_nothing()
    {
        HandleBox box = null!, bad = null!;
        InventoryHand hand = null!;
        using var t = TestHost.WithFixture(_ =>
        {
            box = Box(Vector3.Zero);
            bad = Box(new Vector3(3f, 0f, 0f), withItem: false);
            bad.Name = "Bad Box";
        });
        t.Load();
        t.Step();
        // No InventoryHand exists in the scene yet; it is created further down. The refusal must
        // log the reason and keep all ten handles.
        Assert.False(box.GrabHandle());
        Assert.True(t.Logged("[HandleBox 'Handle Box']: Could not find InventoryHand in scene!"));
        Assert.Equal(10, box.RemainingHandles);

        hand = Hand();
        t.Step();
        int empties = 0, grabs = 0;
        box.onBoxEmpty.AddListener(() => empties++);
        box.onHandleGrabbed.AddListener(() => grabs++);
        var key = AimRig.Item("Key", new Vector3(0f, 1f, 3f));
        hand.Equip(key);
        Assert.False(box.GrabHandle());
        Assert.Same(key, hand.CurrentItem);
        // Compared as one tuple: the stock is still 10 and neither the empty nor the grabbed event
        // was raised.
        Assert.Equal((10, 0, 0), (box.RemainingHandles, empties, grabs));

        UseUp(hand);
        t.Step();
        // Inactive colliders are counted too, so a rejected copy of the template left behind in
        // the scene would raise the number. The frame run before the second count gives a
        // destroyed copy time to disappear.
        int before = t.Host.Scenes.FindAll<Collider>(includeInactive: true).Length;
        Assert.False(bad.GrabHandle());
        t.Step();
        Assert.True(t.LoggedStartingWith(LogLevel.Error, "[HandleBox 'Bad Box']: The handle template has no InventoryItem"));
        Assert.Equal(before, t.Host.Scenes.FindAll<Collider>(includeInactive: true).Length);
        Assert.Equal(10, bad.RemainingHandles);
        Assert.Null(hand.CurrentItem);
    }
}
