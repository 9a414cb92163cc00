/*
 * Checks how Singletons.Claim settles a static instance slot between managers: a living holder
 * keeps it, a destroyed one loses it.
 */
using Assets.Source.Utilities;
using Loghaul.Engine;

namespace Loghaul.Game.Tests.Data;

public class SingletonTests : GameTest
{
    private sealed class Manager : Behaviour
    {
        public static Manager instance = null!;
    }

    [Fact]
    public void The_first_manager_keeps_the_slot_a_second_destroys_itself_and_a_gone_one_gives_way()
    {
        // The slot is static and outlives a test, so it is emptied first.
        Manager.instance = null!;
        var first = new SceneObject("First").AddComponent<Manager>();
        Singletons.Claim(ref Manager.instance, first);
        Assert.Same(first, Manager.instance);

        var second = new SceneObject("Second").AddComponent<Manager>();
        Singletons.Claim(ref Manager.instance, second);
        Assert.Same(first, Manager.instance);
        Assert.False(SceneObject.Alive(second.sceneObject));

        // The slot still refers to the destroyed manager here, so a plain null check in Claim
        // would not let the third in.
        Scene.DestroyImmediate(first.sceneObject);
        var third = new SceneObject("Third").AddComponent<Manager>();
        Singletons.Claim(ref Manager.instance, third);
        Assert.Same(third, Manager.instance);
    }
}
