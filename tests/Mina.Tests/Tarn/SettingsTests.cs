/*
 * Tests the settings panel, the input that opens it and the start-up wiring, all on a full rig
 * from TarnFixture. The current input type sits in the bootstrap as an observable value: setting
 * it switches the input handler, the pointer lock and the touch controls. The panel's sliders and
 * dropdown write to the live settings and, where enabled, to the preferences. A restart is
 * imitated by disposing one fixture and creating another over the same file, or by filling a store
 * before the rig is built.
 */
namespace Mina.Tests.Modular;

using Tarn;
using Tarn.Input;
using Tarn.Input.SettingsInput;

/// <summary>
/// Covers opening and closing the panel from Tab and from the touch button. The rule behind most
/// cases is that the keyboard type locks the pointer whenever the panel is closed, while the touch
/// type leaves the lock alone on closing.
/// </summary>
public class SettingsInputTests
{
    [Fact]
    public void TabOpensWithAFreePointerAndClosesWithALockedOne()
    {
        using var f = TarnFixture.Create(type: InputType.KeyboardMouse);
        Assert.True(f.World.Input.PointerLocked);
        f.Tap(Key.Tab);
        Assert.True(f.Rig.SettingsPanel.ActiveSelf);
        Assert.False(f.World.Input.PointerLocked);
        f.Tap(Key.Tab);
        Assert.False(f.Rig.SettingsPanel.ActiveSelf);
        Assert.True(f.World.Input.PointerLocked);
    }

    [Fact]
    public void TabWithNobodyListeningChangesNothing()
    {
        using var f = TarnFixture.Create(type: InputType.KeyboardMouse);
        // The panel stops listening, as when it is destroyed.
        f.World.Destroy(f.Rig.Settings);
        f.Step();
        // Locked by hand, so that an unlocked pointer at the end could only be the work of Tab.
        // With no listener the press must leave both the panel and the pointer alone.
        f.World.Input.PointerLocked = true;
        f.Tap(Key.Tab);
        Assert.False(f.Rig.SettingsPanel.ActiveSelf);
        Assert.True(f.World.Input.PointerLocked);
    }

    [Fact]
    public void TheTouchButtonOpensFreeAndClosingLeavesThePointerAsItWas()
    {
        using var f = TarnFixture.Create(type: InputType.Mobile);
        Assert.True(f.Rig.SettingsButton.Object.ActiveSelf);
        Tap(f, f.Rig.SettingsButton);
        Assert.True(f.Rig.SettingsPanel.ActiveSelf);
        Assert.False(f.World.Input.PointerLocked);
        // The touch type never locks the pointer by itself, so it is locked here to show that
        // closing the panel does not release it.
        f.World.Input.PointerLocked = true;
        Tap(f, f.Rig.SettingsButton);
        Assert.False(f.Rig.SettingsPanel.ActiveSelf);
        Assert.True(f.World.Input.PointerLocked);
    }

    /// <summary>
    /// Press and release fall in separate frames so that the widget sees both. The touch id only
    /// has to be the same in the two calls.
    /// </summary>
    private static void Tap(TarnFixture f, Component widget)
    {
        var c = TarnFixture.CentreOf(widget);
        f.Input.TouchDown(5, c.X, c.Y);
        f.Step();
        f.Input.TouchUp(5);
        f.Step();
    }

    [Fact]
    public void AfterSwitchingToTouchTabDoesNothing()
    {
        using var f = TarnFixture.Create(type: InputType.KeyboardMouse);
        f.Rig.Bootstrap.CurrentInputType!.Value = InputType.Mobile;
        // Checked before any frame is stepped: the change of type frees the pointer within the
        // assignment itself.
        Assert.False(f.World.Input.PointerLocked);
        f.Tap(Key.Tab);
        Assert.False(f.Rig.SettingsPanel.ActiveSelf);
        Assert.False(f.World.Input.PointerLocked);
        Assert.True(f.Rig.SettingsButton.Object.ActiveSelf);
    }

    [Fact]
    public void TheSameTypeAgainLeavesOneRelayAndTheMissingHandlerIsIgnored()
    {
        using var f = TarnFixture.Create(type: InputType.KeyboardMouse);
        var type = f.Rig.Bootstrap.CurrentInputType!;
        // Assigning the same type again must not stack up relays. With two of them a single Tab
        // would raise the event twice, and the panel would open and close again.
        type.Value = InputType.KeyboardMouse;
        type.Value = InputType.KeyboardMouse;
        var proxy = f.Rig.SettingsInputTuner.Proxy;
        var current = proxy.Current;
        // A null handler is ignored and the current one kept, so the Tab below still gets through.
        proxy.SetSettingsInputHandler(null);
        Assert.Same(current, proxy.Current);
        int opened = 0;
        proxy.OnOpenSettings += () => opened++;
        f.Tap(Key.Tab);
        Assert.Equal(1, opened);
        Assert.True(f.Rig.SettingsPanel.ActiveSelf);
    }

    [Fact]
    public void ChoosingKeyboardInTheOpenPanelKeepsThePointerFreeUntilTabClosesIt()
    {
        using var f = TarnFixture.Create(type: InputType.Mobile);
        f.Click(f.Rig.SettingsButton);
        Assert.True(f.Rig.SettingsPanel.ActiveSelf);
        // Row 1 is KeyboardMouse. Switching to it normally locks the pointer, but the panel is
        // open and still needs it, so the lock waits for the close.
        ChooseOption(f, 1);
        Assert.Equal(InputType.KeyboardMouse, f.Rig.Bootstrap.CurrentInputType!.Value);
        Assert.False(f.World.Input.PointerLocked);
        Assert.False(f.Rig.SettingsButton.Object.ActiveSelf);
        f.Tap(Key.Tab);
        Assert.False(f.Rig.SettingsPanel.ActiveSelf);
        Assert.True(f.World.Input.PointerLocked);
    }

    /// <summary>Opens the dropdown with a click and clicks the option's row.</summary>
    internal static void ChooseOption(TarnFixture f, int index)
    {
        var d = f.Rig.InputTypeDropdown;
        f.Click(d);
        Assert.True(d.IsExpanded);
        var r = RectTransform.Of(d.Object).GetScreenRect();
        // The rows start 3 units under the dropdown's lower edge, and the last term aims at the
        // middle of a row. With an ItemHeight of 20, index 1 is hit 3 + 20 + 10 = 33 below the
        // edge.
        float y = r.Y + r.Height + 3 + index * d.ItemHeight + d.ItemHeight * 0.5f;
        // The button is held for one frame and released in the next, since a click needs both. The
        // closed list afterwards confirms that a row was hit.
        f.Input.PointerAt(r.X + r.Width * 0.5f, y).Hold(PointerButton.Left);
        f.Step();
        f.Input.Release(PointerButton.Left);
        f.Step();
        Assert.False(d.IsExpanded);
    }
}

/// <summary>
/// Covers what the panel shows, applies and stores. Stored keys are the control's name followed by
/// its group, SensivitySetup for the sliders and InputTypeSetup for the input type, so renaming
/// either part loses players' saved values.
/// </summary>
public class SettingsPanelTests
{
    /// <summary>
    /// Gives a path in a directory that does not exist yet. Tests that plant a file must create the
    /// directory first; the others leave that to the store.
    /// </summary>
    private static string TempPrefs() => Path.Combine(Path.GetTempPath(), "mina-panel-" + Guid.NewGuid().ToString("N"), "prefs.json");

    [Fact]
    public void WithNothingStoredTheSlidersShowTheLookSettingsUnderTheirMaximums()
    {
        var data = TarnFixture.Data();
        using var f = TarnFixture.Create(data, scenery: null);
        var r = f.Rig;
        Assert.Equal((20f, 30f, 30f), (r.SensitivitySlider.MaxValue, r.HorizontalSmoothSlider.MaxValue, r.VerticalSmoothSlider.MaxValue));
        var d = r.InputTuner.SensitiveData;
        Assert.Equal((d.Sensitivity, d.RotateSpeedSmoothHorizontal, d.RotateSpeedSmoothVertical), (r.SensitivitySlider.Value, r.HorizontalSmoothSlider.Value, r.VerticalSmoothSlider.Value));
        // The order matters: the dropdown's index is used as the numeric value of InputType, with
        // Mobile as 0 and KeyboardMouse as 1.
        Assert.Equal(new[] { "Mobile", "KeyboardMouse" }, r.InputTypeDropdown.Options);
        // Filling the sliders at start-up must not count as a change by the user, so nothing has
        // been stored.
        Assert.Empty(f.World.Prefs.Keys);
    }

    [Fact]
    public void MovingASliderAppliesItAtOnceAndStoresAllThree()
    {
        using var f = TarnFixture.Create();
        var r = f.Rig;
        r.SensitivitySlider.Value = 7.5f;
        Assert.Equal(7.5f, r.InputTuner.SensitiveData.Sensitivity);
        var prefs = f.World.Prefs;
        Assert.Equal(7.5f, prefs.GetFloat("sensivitySliderSensivitySetup"));
        // One moved slider stores the other two as well, with the values they show. The input type
        // stays out because this fixture was not asked to save it.
        Assert.Equal(r.HorizontalSmoothSlider.Value, prefs.GetFloat("cameraSpeedSmoothHorizontalSliderSensivitySetup"));
        Assert.Equal(r.VerticalSmoothSlider.Value, prefs.GetFloat("cameraSpeedSmoothVerticalSliderSensivitySetup"));
        Assert.False(prefs.HasKey("currentInputTypeInputTypeSetup"));
    }

    [Fact]
    public void DraggingTheSliderInTheOpenPanelChangesTheSensitivity()
    {
        using var f = TarnFixture.Create(type: InputType.KeyboardMouse);
        f.Tap(Key.Tab);
        f.SetSlider(f.Rig.SensitivitySlider, 0.5f);
        // Half of the slider's maximum of 20 is 10; rounding to whole numbers allows for the
        // pointer landing between exact positions.
        Assert.Equal(10f, f.Rig.InputTuner.SensitiveData.Sensitivity, 0);
    }

    [Fact]
    public void ARestartRestoresTheValuesWithoutWritingThemBack()
    {
        var path = TempPrefs();
        // The block disposes the first world before the second one opens the same file.
        using (var f = TarnFixture.Create(options: new WorldOptions { PrefsPath = path }))
        {
            f.Rig.SensitivitySlider.Value = 4f;
            f.Rig.HorizontalSmoothSlider.Value = 22f;
            f.Rig.VerticalSmoothSlider.Value = 3f;
        }
        var written = File.GetLastWriteTimeUtc(path);
        var bytes = File.ReadAllBytes(path);
        using var g = TarnFixture.Create(options: new WorldOptions { PrefsPath = path });
        var d = g.Rig.InputTuner.SensitiveData;
        Assert.Equal((4f, 22f, 3f), (d.Sensitivity, d.RotateSpeedSmoothHorizontal, d.RotateSpeedSmoothVertical));
        Assert.Equal((4f, 22f, 3f), (g.Rig.SensitivitySlider.Value, g.Rig.HorizontalSmoothSlider.Value, g.Rig.VerticalSmoothSlider.Value));
        // A slider that changes stores all three values, so restoring them must avoid that path. A
        // clean store, equal bytes and an unchanged write time together show that nothing was
        // written back.
        Assert.False(g.World.Prefs.Dirty);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void AStoredValueOfTheWrongKindOrOutOfRangeStartsWithoutAFailure()
    {
        var path = TempPrefs();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Three different faults: text where a float belongs, a float above the slider's maximum,
        // and a float where the input type needs an integer.
        File.WriteAllText(path, """
            { "sensivitySliderSensivitySetup": { "text": "fast" },
              "cameraSpeedSmoothHorizontalSliderSensivitySetup": { "float": 99 },
              "currentInputTypeInputTypeSetup": { "float": 1 } }
            """);
        using var f = TarnFixture.Create(options: new WorldOptions { PrefsPath = path }, saveInputType: true, type: InputType.Mobile);
        var d = f.Rig.InputTuner.SensitiveData;
        // The text entry is skipped and the default of 2 stays, while 99 is limited to the maximum
        // of 30. The two entries of the wrong kind give one warning each; the limited value gives
        // none.
        Assert.Equal(2f, d.Sensitivity);
        Assert.Equal(30f, d.RotateSpeedSmoothHorizontal);
        Assert.Equal(InputType.Mobile, f.Rig.Bootstrap.CurrentInputType!.Value);
        Assert.Equal(2, f.World.Log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.DoesNotContain(f.World.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(f.Player.IsInitialized);
    }

    [Fact]
    public void AnUnreadableFileGivesTheDefaultsAndOneWarning()
    {
        var path = TempPrefs();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Text that can't be parsed as JSON must not stop start-up: the store comes up empty and
        // the defaults apply.
        File.WriteAllText(path, "{ not json");
        using var f = TarnFixture.Create(options: new WorldOptions { PrefsPath = path });
        Assert.Equal(2f, f.Rig.InputTuner.SensitiveData.Sensitivity);
        Assert.Single(f.World.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.DoesNotContain(f.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// In both rows the choice takes effect at once in the running world. They differ only after
    /// the restart: unsaved, the type goes back to Mobile; saved, KeyboardMouse returns.
    /// </summary>
    [Theory]
    [InlineData(false, InputType.Mobile)]
    [InlineData(true, InputType.KeyboardMouse)]
    public void TheInputTypeIsKeptOnlyWhenThePanelSavesIt(bool save, InputType afterRestart)
    {
        var path = TempPrefs();
        using (var f = TarnFixture.Create(type: InputType.Mobile, saveInputType: save, options: new WorldOptions { PrefsPath = path }))
        {
            f.Rig.InputTypeDropdown.Value = 1;
            Assert.Equal(InputType.KeyboardMouse, f.Rig.Bootstrap.CurrentInputType!.Value);
            Assert.True(f.World.Input.PointerLocked);
            Assert.Equal(save, f.World.Prefs.HasKey("currentInputTypeInputTypeSetup"));
        }
        using var g = TarnFixture.Create(type: InputType.Mobile, saveInputType: save, options: new WorldOptions { PrefsPath = path });
        Assert.Equal(afterRestart, g.Rig.Bootstrap.CurrentInputType!.Value);
        // The cast works because option order and enum values agree, so the dropdown must show the
        // same type that is in force.
        Assert.Equal((int)afterRestart, g.Rig.InputTypeDropdown.Value);
        Assert.Equal(afterRestart == InputType.Mobile, g.Rig.MobileHandler.Object.ActiveSelf);
    }

    [Fact]
    public void AStoredNumberThatIsNoInputTypeKeepsTheStartingOneWithAWarning()
    {
        var store = PreferenceStore.InMemory(new Log());
        // An integer, so the kind is right, but no InputType has the value 5. The range check has
        // to catch it, keep Mobile and name the key in the warning.
        store.SetInt("currentInputTypeInputTypeSetup", 5);
        using var f = TarnFixture.Create(type: InputType.Mobile, saveInputType: true, options: new WorldOptions { Prefs = store });
        Assert.Equal(InputType.Mobile, f.Rig.Bootstrap.CurrentInputType!.Value);
        Assert.Equal(0, f.Rig.InputTypeDropdown.Value);
        Assert.Single(f.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("currentInputTypeInputTypeSetup"));
    }

    [Fact]
    public void OpeningThePanelStopsThePlayerAndTheViewUntilItCloses()
    {
        using var f = TarnFixture.Create(type: InputType.KeyboardMouse);
        f.Tap(Key.Tab);
        var p0 = f.Position;
        float yaw = f.Player.playerRotation.LookDirection, pitch = f.Rig.CameraRotation.LookDirection;
        // These keys stay down until the end of the test. While the panel is open, moving,
        // sprinting, leaning, looking and jumping must all come to nothing.
        f.Input.Hold(Key.W).Hold(Key.LeftShift).Hold(Key.E);
        f.Input.MovePointer(300, 200);
        f.Tap(Key.Space);
        f.Step(20);
        Assert.Equal(p0.X, f.Position.X, 3);
        Assert.Equal(p0.Z, f.Position.Z, 3);
        Assert.Equal((yaw, pitch), (f.Player.playerRotation.LookDirection, f.Rig.CameraRotation.LookDirection));
        Assert.IsType<TarnMovement>(f.Player.StateMachine.CurrentState);
        Assert.Equal(0f, f.Player.PlayerInput.LeanDirection);
        f.Tap(Key.Tab);
        f.Step(20);
        // The keys were never released, so closing the panel is enough for the player to start
        // running, without a new press.
        Assert.True(f.Position.Z - p0.Z > 1f);
        Assert.IsType<TarnRun>(f.Player.StateMachine.CurrentState);
    }

    [Fact]
    public void ChangingTheTypeInTheOpenPanelKeepsTheInputLockedUntilItCloses()
    {
        using var f = TarnFixture.Create(type: InputType.Mobile);
        f.Click(f.Rig.SettingsButton);
        // Changes the type by value, without a click, while the proxy is locked. The lock belongs
        // to the proxy and not to the handler behind it, so it survives the swap of the target.
        f.Rig.InputTypeDropdown.Value = 1;
        var proxy = f.Rig.InputTuner.Proxy!;
        Assert.True(proxy.IsLocked);
        f.Input.Hold(Key.W);
        f.Step(10);
        Assert.Equal(Vector2.Zero, proxy.MoveDirection);
        f.Tap(Key.Tab);
        Assert.False(proxy.IsLocked);
        Assert.IsType<Tarn.Input.PlayerInput.OldPlayerInputHandler>(proxy.Target);
        // Unlocking alone brings no movement; the handler needs a frame to read the held W.
        f.Step();
        Assert.True(proxy.MoveDirection.Y > 0.5f);
    }
}

/// <summary>
/// Covers start-up: how the first input type is chosen, how a saved one replaces it, and that the
/// wiring is complete before the first frame.
/// </summary>
public class BootstrapTests
{
    /// <summary>
    /// In each row the configured type is the opposite of what the device suggests, so the expected
    /// value shows which of the two decided: the device with adaptation on, the configuration with
    /// it off.
    /// </summary>
    [Theory]
    [InlineData(true, true, InputType.KeyboardMouse, InputType.Mobile)]
    [InlineData(true, false, InputType.Mobile, InputType.KeyboardMouse)]
    [InlineData(false, true, InputType.KeyboardMouse, InputType.KeyboardMouse)]
    [InlineData(false, false, InputType.Mobile, InputType.Mobile)]
    public void TheStartingTypeComesFromTheDeviceOnlyWhenAdaptationIsOn(bool adaptation, bool phone, InputType initial, InputType expected)
    {
        var config = new InputConfig { adaptationInput = adaptation, initialInputType = initial };
        // The rule is checked on the configuration alone first and then through the whole rig, so
        // a failure shows whether the choice or the wiring is at fault.
        Assert.Equal(expected, config.GetCurrentInputType(new Device(new Log()) { IsMobile = phone }));
        using var f = TarnFixture.Create(type: initial, adaptation: adaptation, options: new WorldOptions { IsMobile = phone });
        Assert.Equal(expected, f.Rig.Bootstrap.CurrentInputType!.Value);
        // The cast to object gives the two branches, which have different types, a common one for
        // the comparison.
        Assert.Equal(expected == InputType.Mobile ? (object)f.Rig.MobileHandler : f.Rig.InputTuner.GetComponent<Tarn.Input.PlayerInput.OldPlayerInputHandler>()!, f.Rig.InputTuner.Proxy!.Target);
    }

    /// <summary>
    /// The saved type is KeyboardMouse in both rows. It must win over a different starting type,
    /// and also leave everything set up when it equals the starting one and so changes nothing.
    /// </summary>
    [Theory]
    [InlineData(InputType.Mobile, 1)]
    [InlineData(InputType.KeyboardMouse, 1)]
    public void ASavedTypeIsInForceOnceTheWiringIsDone(InputType initial, int saved)
    {
        var store = PreferenceStore.InMemory(new Log());
        store.SetInt("currentInputTypeInputTypeSetup", saved);
        // No frames are run for settling, so the saved type must already be in force when Create
        // returns.
        using var f = TarnFixture.Create(type: initial, saveInputType: true, options: new WorldOptions { Prefs = store }, settle: false);
        Assert.Equal((InputType)saved, f.Rig.Bootstrap.CurrentInputType!.Value);
        Assert.Equal("KeyboardMouse", f.Rig.InputTypeDropdown.Options[f.Rig.InputTypeDropdown.Value]);
        Assert.True(f.World.Input.PointerLocked);
        Assert.IsType<Tarn.Input.PlayerInput.OldPlayerInputHandler>(f.Rig.InputTuner.Proxy!.Target);
    }

    /// <summary>Writes down when the touch controls are shown and hidden.</summary>
    public sealed class ShownSpy : Component
    {
        /// <summary>
        /// Grows in call order, so comparing the whole list checks the sequence and not just the
        /// final visibility.
        /// </summary>
        public readonly List<string> Events = new();
        protected override void OnEnabled() => Events.Add("shown");
        protected override void OnDisabled() => Events.Add("hidden");
    }

    [Fact]
    public void WithASavedTypeTheTunerSwitchesToTheStartingTypeFirstAndThenToTheSavedOne()
    {
        var store = PreferenceStore.InMemory(new Log());
        store.SetInt("currentInputTypeInputTypeSetup", (int)InputType.Mobile);
        // Shown as the scene wakes, hidden for the starting keyboard, shown again for the saved touch.
        using var g = TarnFixtureWithSpy(store, out var events);
        // Going straight to the saved type would leave only the first "shown", since the touch
        // controls would never have been switched off.
        Assert.Equal(new[] { "shown", "hidden", "shown" }, events);
        Assert.Equal(InputType.Mobile, g.Rig.Bootstrap.CurrentInputType!.Value);
        Assert.False(g.World.Input.PointerLocked);
    }

    private static TarnFixture TarnFixtureWithSpy(PreferenceStore store, out List<string> events)
    {
        // A lambda can't capture an out parameter, so the spy is passed out through a local list
        // and its events are assigned after Create has returned.
        var spies = new List<ShownSpy>();
        // The spy is added in the afterRig callback, early enough to record the controls being
        // enabled as the scene wakes; added later, it would miss the first event.
        var f = TarnFixture.Create(type: InputType.KeyboardMouse, saveInputType: true, options: new WorldOptions { Prefs = store }, settle: false,
            afterRig: rig => { var s = new ShownSpy(); rig.MobileHandler.Object.AddComponent(s); spies.Add(s); });
        events = spies[0].Events;
        return f;
    }

    [Fact]
    public void WiringHappensBeforeTheFirstFrameInTheFixedOrder()
    {
        using var f = TarnFixture.Create(settle: false);
        // Before any frame ran: the tuner's proxy exists, the player walks, the panel listens.
        Assert.NotNull(f.Rig.InputTuner.Proxy);
        // The player must hold the very handler the tuner offers, since a second instance would
        // not follow later changes of the input type.
        Assert.Same(f.Rig.InputTuner.CurrentPlayerInputHandler, f.Player.PlayerInput);
        Assert.IsType<TarnMovement>(f.Player.StateMachine.CurrentState);
        // Confirms that settle: false really ran no frame, so the checks above rest on the wiring
        // alone and not on a first update.
        Assert.Equal(0L, f.World.Time.FrameCount);
    }
}
