using Contrail.Framework;

namespace Contrail.Simulation;

public sealed unsafe partial class PlaneSystem
{
    /// <summary>The reactions a bot may send after a kill, drawn by index.</summary>
    private static readonly RadioMessage[] mBotReactions =
    [
        RadioMessage.Yeehaw, RadioMessage.Oops, RadioMessage.Yeehaw, RadioMessage.Yeehaw,
        RadioMessage.Yeehaw, RadioMessage.Yeehaw, RadioMessage.Yeehaw,
    ];

    /// <summary>
    /// One tick of radio for a plane, alive or not: cool-down, a bot reaction falling due, then the player's
    /// own message, which is rationed by count and cool-down and takes the place of a due reaction.
    /// </summary>
    public static void HandleRadioMessages(Frame f, Plane* p)
    {
        var dt = f.DeltaTime;
        var message = RadioMessage.Empty;
        if (p->RadioMessageTimer > FP.Zero)
        {
            p->RadioMessageTimer -= dt;
            if (p->RadioMessageTimer < FP.Zero)
            {
                p->RadioMessageTimer = FP.Zero;
            }
        }
        if (p->FakeRadioMessage != RadioMessage.Empty)
        {
            p->FakeRadioMessageTimer -= dt;
            if (p->FakeRadioMessageTimer <= FP.Zero)
            {
                message = p->FakeRadioMessage;
                p->FakeRadioMessage = RadioMessage.Empty;
            }
        }
        if (p->Controller == Controller.Human)
        {
            var wanted = f.GetPlayerInput(p->Player)->RadioMessage;
            var gameSpec = GameHelperMethods.GetGameSpec(f);
            if (wanted != RadioMessage.Empty
                && p->RadioMessageCount < gameSpec.RadioMessageTotalAmountLimit
                && p->RadioMessageTimer <= FP.Zero)
            {
                message = wanted;
                p->RadioMessageTimer = gameSpec.RadioMessageFrequencyLimitInSeconds;
                p->RadioMessageCount++;
            }
        }
        if (message != RadioMessage.Empty)
        {
            f.Events.OnRadioMessage(message, p->Ref);
        }
    }

    /// <summary>
    /// After a kill by a bot: with the destroyed plane's odds, schedules a reaction on the killer after a random
    /// delay, replacing one still waiting. Draws: the odds, then the message, then the delay.
    /// </summary>
    private static void ScheduleBotReaction(Frame f, Plane* destroyed, Plane* killer)
    {
        var spec = SpecOf(f, destroyed);
        var rng = f.RNG;
        if (rng->Next() >= spec.FakeRadioMessageBotOdds01)
        {
            return;
        }
        killer->FakeRadioMessage = mBotReactions[rng->Next(0, mBotReactions.Length)];
        var limits = spec.FakeRadioMessageDelayLimits;
        killer->FakeRadioMessageTimer = rng->Next(limits[0], limits[1]);
    }
}
