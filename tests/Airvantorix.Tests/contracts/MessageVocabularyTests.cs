/*
 * Pins down how messages and contract queries behave on small scenes built by each test. Messages
 * go by name to methods of an object's behaviours, with the argument helping to choose the method,
 * and Send reports whether one was found. Contract answers questions about an object, whether it
 * is a decoy or which behaviour implements an interface, and accepts null. The private behaviours
 * at the end are the receivers and non-receivers these cases need.
 */
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;

namespace Airvantorix.Tests.Contracts;

public sealed class MessageVocabularyTests
{
    [Fact]
    public void DamageToAnObjectWithoutADamageOperationChangesNothing()
    {
        using var scene = new Scene(1, "test");
        var terrain = scene.CreateObject("hill");
        terrain.Tag = Tags.Terrain;
        terrain.AddBehaviour<Bystander>();
        scene.FinishLoading();
        // False means that nobody took the message. A null target gives the same answer instead of
        // throwing.
        Assert.False(Messages.Send(terrain, MessageNames.Damage, 50f));
        Assert.False(Messages.Send(null, MessageNames.Damage, 50f));
        Assert.Equal(Tags.Terrain, terrain.Tag);
    }

    [Fact]
    public void DamageReachesTheOperationMatchingItsArgument()
    {
        using var scene = new Scene(1, "test");
        var jetObject = scene.CreateObject("jet");
        var jet = jetObject.AddBehaviour<MoveAirBase>();
        var sensor = scene.CreateObject("wheel");
        scene.FinishLoading();
        Assert.True(Messages.Send(jetObject, MessageNames.Damage, 30f));
        // The jet starts at 100, so 30 leaves 70. The next hit of -5 counts by its size and leaves
        // 65, not 75.
        Assert.Equal(70f, jet.health);
        Assert.True(Messages.Send(jetObject, MessageNames.Damage, -5f)); // a hit never heals
        Assert.Equal(65f, jet.health);
        // The wheel sensor's object goes to the touch-down operation, not the hit.
        Assert.True(Messages.Send(jetObject, MessageNames.Damage, sensor));
        Assert.Equal(65f, jet.health);
    }

    [Fact]
    public void IsDeadArrivingTwiceChangesNothingTheSecondTime()
    {
        using var scene = new Scene(1, "test");
        var jet = scene.CreateObject("jet");
        // The gun is a child of the jet, so the broadcast to the jet reaches it, and the direct
        // send is then its second IsDead.
        var gun = scene.CreateObject("gun", jet).AddBehaviour<GuardedReceiver>();
        scene.FinishLoading();
        Messages.Broadcast(jet, MessageNames.IsDead);
        Messages.Send(gun.Object, MessageNames.IsDead);
        Assert.Equal(1, gun.Changes);
    }

    [Theory]
    [InlineData("Flare", true)]
    [InlineData("Flare(Clone)", true)]
    [InlineData("HeatFlare_2", true)]
    [InlineData("flare", false)]
    [InlineData("Mig 29", false)]
    public void DecoysAreRecognisedByName(string name, bool isFlare)
    {
        using var scene = new Scene(1, "test");
        // The match is case-sensitive and may fall anywhere in the name: HeatFlare_2 counts, flare
        // does not.
        Assert.Equal(isFlare, Contract.IsFlare(scene.CreateObject(name)));
        Assert.False(Contract.IsFlare(null));
    }

    [Fact]
    public void AContractQueryYieldsTheFirstAnsweringBehaviourOrNone()
    {
        using var scene = new Scene(1, "test");
        var o = scene.CreateObject("unit");
        o.AddBehaviour<Bystander>();
        var first = o.AddBehaviour<Vehicle>();
        o.AddBehaviour<Vehicle>();
        var plain = scene.CreateObject("rock");
        Assert.Same(first, Contract.Get<IVehicle>(o));
        Assert.Null(Contract.Get<IVehicle>(plain));
        Assert.Null(Contract.Get<IVehicle>(null));
        scene.Destroy(o);
        // No frame runs after Destroy, so the query must stop answering at once, even though the
        // caller still holds the object.
        Assert.Null(Contract.Get<IVehicle>(o));
    }

    private sealed class Bystander : Behaviour;

    private sealed class Vehicle : Behaviour, IVehicle
    {
        public float Speed => 1f;
        public float Health => 1f;
        public float Handling => 1f;
        public bool TargetOnManover { get; set; }
    }

    /// <summary>
    /// Counts real changes of state rather than calls, so a repeated IsDead that the guard turns
    /// away leaves Changes at 1.
    /// </summary>
    private sealed class GuardedReceiver : Behaviour
    {
        private bool _isDead;
        public int Changes { get; private set; }

        public void IsDead()
        {
            if (_isDead) return;
            _isDead = true;
            Changes++;
        }
    }
}
