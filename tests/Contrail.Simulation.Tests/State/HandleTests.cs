/*
 * Pins down the value semantics of entity handles: hash codes, equality, and conversion between
 * the untyped EntityRef, which carries a kind, and the typed handles, whose type implies it. A few
 * small enum helpers are checked at the end. The tests work on plain values and need no frame.
 */
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public class HandleTests
{
    [Fact]
    public void TypedHandleHashesAreSeededPerKind()
    {
        // The hash is (seed * 31 + first number) * 31 + second number. For the base handle: 37 *
        // 31 = 1147, plus 1 is 1148, times 31 is 35588, plus 2 is 35590. Each kind has its own
        // seed, so equal numbers under different kinds hash differently.
        Assert.Equal((37 * 31 + 1) * 31 + 2, new EntityRefBase(1, 2).GetHashCode());
        Assert.Equal((41 * 31 + 5) * 31 + 3, new EntityRefBullet(5, 3).GetHashCode());
        Assert.Equal((43 * 31 + 5) * 31 + 3, new EntityRefMine(5, 3).GetHashCode());
        Assert.Equal((47 * 31 + 5) * 31 + 3, new EntityRefPlane(5, 3).GetHashCode());
        Assert.Equal((53 * 31 + 5) * 31 + 3, new EntityRefPowerUp(5, 3).GetHashCode());
        Assert.Equal((59 * 31 + 5) * 31 + 3, new EntityRefTurret(5, 3).GetHashCode());
        // The untyped handle starts from 17 and folds in the kind as a third step, where Plane
        // contributes 4.
        Assert.Equal((((17 * 31) + 5) * 31 + 3) * 31 + 4, new EntityRef(5, 3, EntityTypes.Plane).GetHashCode());
    }

    [Fact]
    public void HandleHashWrapsAroundInThirtyTwoBits()
    {
        // The operands are constants, so without unchecked the compiler would reject the overflow.
        // The handle's own hash must wrap in the same way and not throw.
        var expected = unchecked((47 * 31 + int.MaxValue) * 31 + int.MaxValue);
        Assert.Equal(expected, new EntityRefPlane(int.MaxValue, int.MaxValue).GetHashCode());
    }

    [Fact]
    public void EqualityOfUntypedHandlesIncludesTheKind()
    {
        Assert.NotEqual(new EntityRef(1, 2, EntityTypes.Bullet), new EntityRef(1, 2, EntityTypes.Plane));
        Assert.True(new EntityRefPlane(1, 2) == new EntityRefPlane(1, 2));
        Assert.True(new EntityRefPlane(1, 2) != new EntityRefPlane(1, 4));
        // A zeroed handle equals None, so a cleared record field already reads as no entity.
        Assert.Equal(default, EntityRefPlane.None);
    }

    [Fact]
    public void NoneConvertsToTheTypedNone()
    {
        // The untyped None is accepted by typed conversions, although it names neither a plane nor
        // a turret. Other handles must have the matching kind, and keep both numbers.
        Assert.Equal(EntityRefPlane.None, (EntityRefPlane)EntityRef.None);
        Assert.Equal(EntityRefTurret.None, (EntityRefTurret)EntityRef.None);
        Assert.Equal(new EntityRefPlane(3, 6), (EntityRefPlane)new EntityRef(3, 6, EntityTypes.Plane));
    }

    [Theory]
    [InlineData("entity_ref can't be converted to EntityRefPlane, it has type Bullet", EntityTypes.Bullet, "Plane")]
    [InlineData("entity_ref can't be converted to EntityRefBase, it has type Plane", EntityTypes.Plane, "Base")]
    [InlineData("entity_ref can't be converted to EntityRefBullet, it has type Mine", EntityTypes.Mine, "Bullet")]
    [InlineData("entity_ref can't be converted to EntityRefMine, it has type PowerUp", EntityTypes.PowerUp, "Mine")]
    [InlineData("entity_ref can't be converted to EntityRefPowerUp, it has type Turret", EntityTypes.Turret, "PowerUp")]
    [InlineData("entity_ref can't be converted to EntityRefTurret, it has type Base", EntityTypes.Base, "Turret")]
    public void ConvertingAnotherKindFailsWithTheExactMessage(string message, EntityTypes actual, string target)
    {
        // The numbers 1 and 2 make this differ from None, which would convert without an
        // exception.
        var r = new EntityRef(1, 2, actual);
        // A cast needs its type at compile time, so the target name picks a lambda, with Turret as
        // the remaining case. The lambda also delays the cast until Assert.Throws runs it.
        Action convert = target switch
        {
            "Plane" => () => _ = (EntityRefPlane)r,
            "Base" => () => _ = (EntityRefBase)r,
            "Bullet" => () => _ = (EntityRefBullet)r,
            "Mine" => () => _ = (EntityRefMine)r,
            "PowerUp" => () => _ = (EntityRefPowerUp)r,
            _ => () => _ = (EntityRefTurret)r,
        };
        Assert.Equal(message, Assert.Throws<InvalidCastException>(convert).Message);
    }

    [Fact]
    public void BulletAndPlaneHandlesConvertBackWithTheirKind()
    {
        // This direction is implicit and can't meet a wrong kind: the typed handle supplies the
        // kind itself.
        EntityRef bullet = new EntityRefBullet(4, 2);
        EntityRef plane = new EntityRefPlane(4, 2);
        Assert.Equal(new EntityRef(4, 2, EntityTypes.Bullet), bullet);
        Assert.Equal(new EntityRef(4, 2, EntityTypes.Plane), plane);
    }

    /// <summary>
    /// The expected team comes first in each row. NotSet and the undefined value 7 both give
    /// NotSet, so an unknown team has no opponent.
    /// </summary>
    [Theory]
    [InlineData(Team.Red, Team.Blue)]
    [InlineData(Team.Blue, Team.Red)]
    [InlineData(Team.NotSet, Team.NotSet)]
    [InlineData(Team.NotSet, (Team)7)]
    public void OppositeTeamSwapsBlueAndRedOnly(Team expected, Team team) => Assert.Equal(expected, Helpers.GetOppositeTeam(team));

    [Fact]
    public void SmallPredicatesAcceptOnlyTheirValue()
    {
        Assert.True(GameHelperMethods.IsGameRunning(GameState.Running));
        Assert.False(GameHelperMethods.IsGameRunning(GameState.Tutorial));
        Assert.True(GameHelperMethods.IsEmpty(RadioMessage.Empty));
        Assert.False(GameHelperMethods.IsEmpty(RadioMessage.Hi));
        Assert.True(PlaneHelperMethods.IsAI(Controller.AI));
        Assert.False(PlaneHelperMethods.IsAI(Controller.Human));
    }
}
