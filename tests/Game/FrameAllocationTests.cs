using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// Steady pages allocate nothing per frame, so a game left on its menu or in a running countdown never makes
/// the collector run: bytes counted on the frame's thread over 600 frames of the real scene.
/// </summary>
[Collection(GameManagerCollection.Name)]
public sealed class FrameAllocationTests
{
    [Fact]
    public void The_menu_allocates_nothing_in_600_frames()
    {
        // As the program runs it: exceptions in game code are caught, which takes another path through each step.
        var world = new GameWorld(rethrow: false);
        world.Host.Wait(6);
        // A frame on the way there may make what frames after it keep (a list growing to its size).
        world.Host.Frames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_running_countdown_allocates_only_its_new_text_once_a_second()
    {
        var world = new GameWorld(rethrow: false);
        world.Host.Wait(6);
        world.PlayToCountdown();

        long total = 0;
        int steps = 0;
        for (int i = 0; i < 600; i++)
        {
            long changes = world.Scene.Changes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Host.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (world.Scene.Changes != changes) steps++;
            // A frame that changes nothing drawn has nothing new to make.
            else Assert.True(bytes == 0, $"frame {i} of the countdown changed nothing drawn and allocated {bytes} bytes");
        }
        Assert.InRange(steps, 9, 11);
        // The digits as a new string, and the little its formatting needs, once a second.
        Assert.True(total <= steps * 256, $"the countdown allocated {total} bytes in {steps} steps");
    }

    [Fact]
    public void A_countdown_with_the_pointer_resting_on_the_card_allocates_nothing_between_its_steps()
    {
        var world = new GameWorld(rethrow: false);
        world.Host.Wait(6);
        world.PlayToCountdown();
        // The window's look update runs in every frame it shows and asks what lies under the resting pointer; a card
        // that a tap cannot turn now does not lift under it.
        var looks = new PointerLooks();
        var card = world.Scene.Find(GameWorld.Card)!;
        world.Host.Input.PointerPosition = world.Scene.Centre(card);
        world.Host.Input.PointerResting = true;
        for (int i = 0; i < 3; i++)
        {
            world.Host.Frame();
            looks.Update(world.Scene);
        }
        Assert.Equal(PointerLook.None, card.Look);

        int quiet = 0;
        for (int i = 0; i < 300; i++)
        {
            long changes = world.Scene.Changes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Host.Frame();
            looks.Update(world.Scene);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (world.Scene.Changes != changes) continue;
            quiet++;
            Assert.True(bytes == 0, $"frame {i} of the countdown changed nothing drawn and allocated {bytes} bytes with the pointer resting on the card");
        }
        Assert.InRange(quiet, 280, 300);
        Assert.Equal(PointerLook.None, card.Look);
    }
}
