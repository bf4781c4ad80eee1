/*
 * Checks the shared pieces the modular player is built on: a value that tells its subscribers
 * about writes, the bit tests on player states, and the tuning objects with their defaults and
 * allowed ranges. Each test makes its own objects and runs without a world or frames, so an
 * assertion sees the result of a call straight away. The notification tests record what handlers
 * hear through a small listener class, while the range test picks its setter and getter by name so
 * one body serves three settings.
 */
namespace Mina.Tests.Modular;

using Tarn;
using Tarn.Input;
using Tarn.Utils;

public class SharedDataTests
{
    /// <summary>
    /// Prefixes each value with its own name, so merged records still show who heard what. Heard is
    /// an instance method, so two delegates made from it on the same Listener compare equal, which
    /// the unsubscribe test relies on.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<string> Calls = new();
        private readonly string _name;
        public Listener(string name) { _name = name; }
        public void Heard(int v) => Calls.Add($"{_name}:{v}");
    }

    [Fact]
    public void EveryWriteNotifiesEverySubscriberInOrderAlsoAnEqualValue()
    {
        var p = new ReactiveProperty<int>(5);
        var calls = new List<string>();
        var a = new Listener("a");
        var b = new Listener("b");
        p.Subscribe(a.Heard);
        p.Subscribe(b.Heard);
        // Subscribing alone replays nothing: the starting 5 is not reported until somebody writes.
        Assert.Empty(a.Calls);
        p.Value = 5;
        p.Value = 5;
        p.Value = 7;
        // Zip pairs the nth call of both listeners, so a write missed by one of them would shift
        // or shorten the list and fail the comparison.
        calls.AddRange(a.Calls.Zip(b.Calls, (x, y) => x + "," + y));
        Assert.Equal(new[] { "a:5,b:5", "a:5,b:5", "a:7,b:7" }, calls);
    }

    [Fact]
    public void AHandlerSubscribedTwiceIsRemovedOneRegistrationAtATime()
    {
        var p = new ReactiveProperty<int>(0);
        var l = new Listener("l");
        p.Subscribe(l.Heard);
        p.Subscribe(l.Heard);
        p.Value = 1;
        Assert.Equal(2, l.Calls.Count);
        // A fresh delegate bound to the same object and operation removes a registration.
        p.Unsubscribe(new Action<int>(l.Heard));
        // One of the two registrations is left, so this write adds one call: 2 + 1 = 3.
        p.Value = 2;
        Assert.Equal(3, l.Calls.Count);
        p.Unsubscribe(l.Heard);
        // No registration is left by now; removing an absent handler must pass without an
        // exception.
        p.Unsubscribe(l.Heard);
        p.Value = 3;
        Assert.Equal(3, l.Calls.Count);
    }

    [Fact]
    public void SubscribingDuringANotificationCountsFromTheNextWrite()
    {
        var p = new ReactiveProperty<int>(0);
        var late = new Listener("late");
        Action<int>? first = null;
        // The handler changes the subscriber list while that list is being notified. The write in
        // progress must still reach "second" and must not reach "late".
        first = v => { p.Subscribe(late.Heard); p.Unsubscribe(first!); };
        var order = new Listener("second");
        p.Subscribe(first);
        p.Subscribe(order.Heard);
        p.Value = 1;
        Assert.Empty(late.Calls);
        Assert.Equal(new[] { "second:1" }, order.Calls);
        p.Value = 2;
        Assert.Equal(new[] { "late:2" }, late.Calls);
    }

    /// <summary>
    /// Availability needs each asked bit to be present, so Run alone does not satisfy Run | Jump.
    /// Asking for 0 asks for no bits and therefore succeeds.
    /// </summary>
    [Theory]
    [InlineData(PlayerStates.Run | PlayerStates.Jump, PlayerStates.Move, false)]
    [InlineData(PlayerStates.Run | PlayerStates.Jump, (PlayerStates)0, true)]
    [InlineData(PlayerStates.Run | PlayerStates.Jump, PlayerStates.Run, true)]
    [InlineData(PlayerStates.Run, PlayerStates.Run | PlayerStates.Jump, false)]
    public void AStateIsAvailableWhenAllItsBitsAre(PlayerStates available, PlayerStates asked, bool expected) =>
        Assert.Equal(expected, new PlayerData { AvailablePlayerStates = available }.IsAvailableState(asked));

    /// <summary>
    /// 63 is the six lowest bits all set. 62 lacks the lowest one, and 127 carries a seventh bit
    /// outside the set, so more than the full set fails as well.
    /// </summary>
    [Theory]
    [InlineData(63, true)]
    [InlineData(62, false)]
    [InlineData(127, false)]
    public void MaximumSelectionIsEveryFlag(int value, bool expected) =>
        Assert.Equal(expected, EnumUtils.IsMaximumSelection((PlayerStates)value));

    private enum Wide : long { A = 1, B = 2 }

    /// <summary>
    /// The long underlying type is the point here: the helper is expected to fail with an invalid
    /// cast instead of converting the value.
    /// </summary>
    [Fact]
    public void MaximumSelectionOfANonIntegerEnumerationFails() =>
        Assert.Throws<InvalidCastException>(() => EnumUtils.IsMaximumSelection(Wide.A));

    [Fact]
    public void FreshTuningHasTheDocumentedDefaults()
    {
        var d = new PlayerData();
        Assert.Equal(PlayerStates.Move, d.AvailablePlayerStates);
        Assert.Equal(0.1f, d.UnderRayDistance);
        var s = new SensitiveData();
        Assert.Equal((1f, 10f, 10f), (s.Sensitivity, s.RotateSpeedSmoothVertical, s.RotateSpeedSmoothHorizontal));
    }

    /// <summary>
    /// Both ends are inclusive: 20 and 0 pass for sensitivity, 20.5 and -0.01 do not. NaN must be
    /// refused too, although it compares false with both limits.
    /// </summary>
    public static IEnumerable<object[]> RangeCases() =>
    [
        ["sensitivity", 20f, true],
        ["sensitivity", 20.5f, false],
        ["sensitivity", 0f, true],
        ["sensitivity", -0.01f, false],
        ["sensitivity", float.NaN, false],
        ["vertical", 30f, true],
        ["vertical", -0.1f, false],
        ["horizontal", 30.01f, false],
    ];

    [Theory]
    [MemberData(nameof(RangeCases))]
    public void LookSettingsOutsideTheirRangeFailAndKeepTheOldValue(string which, float value, bool accepted)
    {
        var s = new SensitiveData();
        Action set = which switch
        {
            "sensitivity" => () => s.SetSensitivity(value),
            "vertical" => () => s.SetRotateSpeedSmoothVertical(value),
            _ => () => s.SetRotateSpeedSmoothHorizontal(value),
        };
        Func<float> read = which switch
        {
            "sensitivity" => () => s.Sensitivity,
            "vertical" => () => s.RotateSpeedSmoothVertical,
            _ => () => s.RotateSpeedSmoothHorizontal,
        };
        // Taken before the call, so a refused value can be shown to leave the setting untouched.
        float before = read();
        if (accepted)
        {
            set();
            Assert.Equal(value, read());
        }
        else
        {
            // ThrowsAny accepts derived exception types, so the message is what pins down the
            // failure.
            var e = Assert.ThrowsAny<Exception>(set);
            Assert.Equal("Value out of range", e.Message);
            Assert.Equal(before, read());
        }
    }
}
