/*
 * Drives LocalInput from a fake HUD and from simulated keys, pads and axes, then checks the
 * simulation input that comes out. The constructor starts the headless engine, links the HUD and
 * adds the component; a test then presses something, steps the engine so the device state is taken
 * up, and calls Poll. Poll goes through the same bytes PollInput writes, so the packing is tested
 * along with the mapping. Simulated devices, the control map and GameData.FlipCamera are static,
 * which is why Dispose puts shared state back.
 */
using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

[Collection(ViewCollection.NAME)]
public sealed class LocalInputTests : IDisposable
{
    private readonly FakeHud mHud = new();
    private readonly LocalInput mInput;
    private readonly IDisposable mHudLink;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every row of a theory
    /// starts with its own HUD and its own LocalInput.
    /// </summary>
    public LocalInputTests()
    {
        EngineHost.StartHeadless();
        GameControls.Reload();
        mHudLink = MatchViewLinks.LinkHud(mHud);
        mInput = new GameObject("LocalInput").AddComponent<LocalInput>();
    }

    public void Dispose()
    {
        mHudLink.Dispose();
        // Hold leaves its key down, and the simulated keyboard outlives the test instance. A key
        // still held here would fly the plane in the next test.
        foreach (var key in new[] { KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.A, KeyCode.D, KeyCode.Space })
        {
            Engine.DeviceInput.SimulateKey(key, false);
        }
        GameData.FlipCamera = false;
        GameControls.Reload();
    }

    /// <summary>
    /// Asks for one tick's input and decodes it again. The buffer must be exactly INPUT_SIZE bytes,
    /// and the flags must say Repeatable on each call. A poll also uses up a pending radio message,
    /// so tests that poll more than once pass a new tick and depend on the order.
    /// </summary>
    private Simulation.Input Poll(int tick = 1)
    {
        var bytes = new byte[TickInputs.INPUT_SIZE];
        Assert.Equal(InputFlags.Repeatable, mInput.PollInput(0, tick, bytes));
        var stream = new ByteStream(TickInputs.INPUT_SIZE);
        stream.SetReadData(bytes);
        return Simulation.Input.Read(stream);
    }

    /// <summary>
    /// Presses a key and runs one frame of a sixtieth of a second. The key stays down afterwards,
    /// so later polls in the same test still see it.
    /// </summary>
    private static void Hold(KeyCode key)
    {
        Engine.DeviceInput.SimulateKey(key, true);
        EngineHost.Step(1f / 60f);
    }

    [Fact]
    public void OnScreenUpWithTheAxisToTheRightHoldsBothTurnButtons()
    {
        // The HUD's Up is the counterclockwise control and becomes the rules' Down, while the
        // right arrow is clockwise and becomes Up. The two sources are combined, not ranked, so
        // both buttons are down at once.
        mHud.Up = true;
        Hold(KeyCode.RightArrow);

        var input = Poll();

        Assert.True(input.Up.IsDown);
        Assert.True(input.Down.IsDown);
    }

    // The rules turn clockwise for Up; the counterclockwise control takes Down in the plain picture and Up in
    // the mirrored one, so it turns the plane counterclockwise on screen either way.
    [Theory]
    [InlineData(false, true, false, false, true)]
    [InlineData(false, false, true, true, false)]
    [InlineData(true, true, false, true, false)]
    [InlineData(true, false, true, false, true)]
    public void FlipCameraDecidesWhichRuleButtonEachControlPresses(bool flip, bool hudUp, bool hudDown, bool expectedUp, bool expectedDown)
    {
        GameData.FlipCamera = flip;
        mHud.Up = hudUp;
        mHud.Down = hudDown;

        var input = Poll();

        Assert.Equal(expectedUp, input.Up.IsDown);
        Assert.Equal(expectedDown, input.Down.IsDown);
    }

    [Theory]
    [InlineData(KeyCode.LeftArrow, true, false)]
    [InlineData(KeyCode.A, true, false)]
    [InlineData(KeyCode.RightArrow, false, true)]
    [InlineData(KeyCode.D, false, true)]
    public void TheHorizontalAxisIsTheCounterclockwiseAndClockwiseControl(KeyCode key, bool counterclockwise, bool clockwise)
    {
        Hold(key);

        // These are the component's own Up and Down, named after the controls: Up is
        // counterclockwise. They have the opposite sense to Up and Down in the polled Input, where
        // Up turns clockwise.
        Assert.Equal(counterclockwise, mInput.Up);
        Assert.Equal(clockwise, mInput.Down);
    }

    [Fact]
    public void SpaceOrTheFireButtonFiresAndTheSecondButtonDropsAMine()
    {
        Assert.False(Poll().Fire.IsDown);
        Hold(KeyCode.Space);
        Assert.True(Poll(2).Fire.IsDown);
        // Space has to be up and a frame stepped before the third poll, otherwise the key alone
        // could explain Fire and the HUD button would go untested.
        Engine.DeviceInput.SimulateKey(KeyCode.Space, false);
        EngineHost.Step(1f / 60f);
        mHud.Fire = true;
        mHud.Fire2 = true;
        var input = Poll(3);
        Assert.True(input.Fire.IsDown);
        Assert.True(input.Fire2.IsDown);
    }

    [Theory]
    // the control, and the Input's Up (clockwise in the rules), Down, Fire and Fire2 it holds in the plain picture
    [InlineData("Key:E", false, false, false, true)]
    [InlineData("Key:LeftShift", false, false, false, true)]
    [InlineData("Pad:FaceRight", false, false, false, true)]
    [InlineData("Pad:FaceDown", false, false, true, false)]
    [InlineData("Pad:RightTrigger", false, false, true, false)]
    [InlineData("Pad:DPadLeft", false, true, false, false)]
    [InlineData("Pad:DPadRight", true, false, false, false)]
    [InlineData("Axis:LeftX-", false, true, false, false)]
    [InlineData("Axis:LeftX+", true, false, false, false)]
    public void EveryDefaultControlFliesItsAction(string control, bool up, bool down, bool fire, bool fire2)
    {
        // Regression: mines could only be clicked, and there was no gamepad.
        Assert.True(InputBinding.TryParse(control, out var binding));
        // The binding's kind tells which device enumeration its code belongs to, hence the casts.
        // Both axis directions share the default branch and differ by sign: "Axis:LeftX-" pushes
        // the stick to -0.9, which is counterclockwise and so arrives as Down.
        switch (binding.Kind)
        {
            case InputBindingKind.Key:
                Engine.DeviceInput.SimulateKey((KeyCode)binding.Code, true);
                break;
            case InputBindingKind.GamepadButton:
                Engine.DeviceInput.SimulateGamepadButton((GamepadButton)binding.Code, true);
                break;
            default:
                Engine.DeviceInput.SimulateGamepadAxis((GamepadAxis)binding.Code, binding.Kind == InputBindingKind.AxisPositive ? 0.9f : -0.9f);
                break;
        }
        EngineHost.Step(1f / 60f);
        var input = Poll();
        Assert.Equal((up, down, fire, fire2), (input.Up.IsDown, input.Down.IsDown, input.Fire.IsDown, input.Fire2.IsDown));
    }

    [Fact]
    public void AReboundKeyFliesAndTheOldOneNoLonger()
    {
        GameControls.Map.Rebind(GameControls.FIRE, InputBinding.Of(KeyCode.F));
        Hold(KeyCode.Space);
        // Space is still held at this point, and it stays held while F is pressed, so the second
        // poll can only fire through the new binding.
        Assert.False(Poll(1).Fire.IsDown);
        Hold(KeyCode.F);
        Assert.True(Poll(2).Fire.IsDown);
        // F is not in the list of keys that Dispose releases, so the test lets go of it itself.
        Engine.DeviceInput.SimulateKey(KeyCode.F, false);
    }

    [Theory]
    [InlineData(KeyCode.Alpha1, 0)]
    [InlineData(KeyCode.Alpha5, 4)]
    [InlineData(KeyCode.Alpha0, 9)]
    [InlineData(KeyCode.Equal, 11)]
    public void ANumberKeySendsItsRadioMessageOnce(KeyCode key, int index)
    {
        // Regression: radio messages could only be clicked.
        Engine.DeviceInput.SimulateKeyTap(key);
        EngineHost.Step(1f / 60f);
        // The index is the key's place in the number row, counted from zero: 1 gives 0, 0 gives 9
        // and the equals key gives 11. The second step and poll show that one tap does not repeat
        // the message.
        Assert.Equal(GameControls.SendableRadioMessages[index], Poll(1).RadioMessage);
        EngineHost.Step(1f / 60f);
        Assert.Equal(RadioMessage.Empty, Poll(2).RadioMessage);
    }

    [Fact]
    public void NothingIsFlownWhileTheMatchMenuIsOpen()
    {
        var menu = MatchMenu.Build();
        EngineHost.Step(1f / 60f);
        menu.Open();
        Hold(KeyCode.Space);
        mHud.Up = true;
        var input = Poll();
        Assert.False(input.Fire.IsDown);
        // HUD Up would arrive as Down in the plain picture, so Down is the button that proves the
        // HUD is blocked too; checking Up would pass for the wrong reason.
        Assert.False(input.Down.IsDown);
        menu.Resume();
        // Space was never released, so firing resumes from the held key without a new press.
        Assert.True(Poll(2).Fire.IsDown);
    }

    [Fact]
    public void ARadioMessageIsCarriedByExactlyOneInputAndTheLastChoiceWins()
    {
        // Nothing polls between the two assignments, so the second replaces the first instead of
        // queueing behind it. The first poll then carries Thanks and clears it.
        mInput.RadioMessage = RadioMessage.Hi;
        mInput.RadioMessage = RadioMessage.Thanks;

        Assert.Equal(RadioMessage.Thanks, Poll(1).RadioMessage);
        Assert.Equal(RadioMessage.Empty, Poll(2).RadioMessage);
    }

    [Fact]
    public void TheIdIsPublishedOnTheFirstPollOnly()
    {
        var lines = new List<string>();
        void Written(LogLevel level, string text) => lines.Add(text);
        var log = Log.Subscribe(Written);
        try
        {
            // Adding the component does not publish the id; the first poll does. The log
            // subscription starts before that poll so that its single "set id" line is caught, and
            // it ends in the finally block even if a poll fails.
            Assert.False(mInput.IdPublished);
            Poll(1);
            Poll(2);
            Poll(3);
        }
        finally
        {
            log.Dispose();
        }
        Assert.True(mInput.IdPublished);
        Assert.Single(lines, l => l == "set id");
    }

    [Fact]
    public void TheInputSourceIsTheSingleInstance()
    {
        Assert.Same(mInput, LocalInput.LocalInputInstance);
        Assert.True(LocalInput.IsOnlineGame);
    }
}
