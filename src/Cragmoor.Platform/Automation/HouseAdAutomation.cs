/*
 * Harness verbs "ads" and "ad" meet in TryExecute, which hands the first to Configure and the
 * second to Act; Act passes its "show" action on to ShowForQa. Arguments are checked before the
 * network is touched, so a command answered with an error has changed nothing. Kind and
 * PositionName give the spellings used in answers, and the parsing in ShowForQa and
 * TryParsePosition has to keep accepting them. The class holds only the host and reads the network
 * afresh on each call. WriteState works with whatever network the host has, while the commands
 * need the house one.
 */
using System.Text.Json;
using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Hosting;

namespace Cragmoor.Platform.Automation;

/// <summary>
/// Harness commands for the house ads. <c>{"do":"ads","fill":F,"latencyMs":[A,B],"fail":"load|show|none"}</c> sets the
/// network's behaviour (each key optional) and answers it; <c>{"do":"ad","action":"close|watch|click"}</c> acts on the
/// full-screen ad on screen as the player would, and <c>"action":"show","kind":K</c> puts a house ad up at once, for QA
/// pictures. The state answer gains the ad on screen and the banners.
/// </summary>
public sealed class HouseAdAutomation : IAutomationExtension
{
    private readonly GameHost _host;

    public HouseAdAutomation(GameHost host) => _host = host;

    public string? TryExecute(string verb, JsonElement command, AutomationSession session)
    {
        // Null means the verb belongs to some other extension, so it is returned only here; from
        // this point on every outcome is an answer or an error.
        if (verb is not ("ads" or "ad")) return null;
        if (_host.Ads is not HouseAdNetwork network) return AutomationSession.Error($"{verb}: the ad network is not the house network");
        return verb == "ads" ? Configure(network, command) : Act(network, command);
    }

    public void WriteState(Utf8JsonWriter writer)
    {
        // "ad" is written even when nothing is showing, as null, so a reader of the state can rely
        // on the key being there.
        var ad = _host.Ads.OnScreen;
        writer.WritePropertyName("ad");
        if (ad is null) writer.WriteNullValue();
        else
        {
            writer.WriteStartObject();
            writer.WriteString("kind", Kind(ad.Format));
            writer.WriteString("unit", ad.Unit);
            writer.WriteEndObject();
        }
        writer.WriteStartArray("banners");
        foreach (var banner in _host.Ads.Banners)
        {
            writer.WriteStartObject();
            writer.WriteString("unit", banner.Unit);
            writer.WriteString("position", PositionName(banner.Position));
            writer.WriteStartArray("size");
            writer.WriteNumberValue(banner.Size.Width);
            writer.WriteNumberValue(banner.Size.Height);
            writer.WriteEndArray();
            writer.WriteBoolean("loaded", banner.IsLoaded);
            writer.WriteBoolean("visible", banner.IsVisible);
            // The type test comes first, so a banner of another network answers false here
            // whatever its "visible" says.
            writer.WriteBoolean("onScreen", banner is HouseBanner { IsOnScreen: true });
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }

    /// <summary>
    /// Formats without an arm of their own fall through to "banner". The four full-screen names are
    /// the same strings ShowForQa turns back into formats, so change both together.
    /// </summary>
    public static string Kind(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.AppOpen => "app-open",
        AdFormat.Rewarded => "rewarded",
        AdFormat.RewardedInterstitial => "rewarded-interstitial",
        _ => "banner",
    };

    private static string Configure(HouseAdNetwork network, JsonElement command)
    {
        // Each key present replaces its part of this working copy, and absent keys keep the
        // current setting. The network sees the copy only at Configure below, so a valid "fill"
        // beside a bad "fail" leaves the fill rate as it was.
        var b = network.Behaviour;
        if (command.TryGetProperty("fill", out var fill))
        {
            if (fill.ValueKind != JsonValueKind.Number || !fill.TryGetDouble(out double f) || f < 0 || f > 1)
                return AutomationSession.Error("ads: \"fill\" must be a number from 0 to 1");
            b = b with { FillRate = f };
        }
        if (command.TryGetProperty("latencyMs", out var latency))
        {
            // The 60000 in this text is typed by hand while the check below uses MaxLatencyLimit,
            // so a change of the limit has to be made in both places.
            const string shape = "ads: \"latencyMs\" must be two numbers of milliseconds [least, most], from 0 to 60000, the first not above the second";
            if (latency.ValueKind != JsonValueKind.Array || latency.GetArrayLength() != 2) return AutomationSession.Error(shape);
            var least = latency[0];
            var most = latency[1];
            // The order of tests matters: the kinds are checked before TryGetDouble, which throws
            // on an element that is not a number. Testing a ≥ 0, z within the limit and a ≤ z is
            // enough to bound both ends; equal ends such as [500, 500] pass.
            if (least.ValueKind != JsonValueKind.Number || most.ValueKind != JsonValueKind.Number ||
                !least.TryGetDouble(out double a) || !most.TryGetDouble(out double z) || a < 0 || z > HouseAdBehaviour.MaxLatencyLimit * 1000 || a > z)
                return AutomationSession.Error(shape);
            // The command speaks milliseconds and the behaviour keeps seconds: [200, 1500] is
            // stored as 0.2 and 1.5.
            b = b with { MinLatencySeconds = a / 1000, MaxLatencySeconds = z / 1000 };
        }
        if (command.TryGetProperty("fail", out var fail))
        {
            // Null stands for an unknown word or a value that is not text, which keeps it apart
            // from the valid "none".
            HouseAdFailure? failure = fail.ValueKind == JsonValueKind.String ? fail.GetString() switch
            {
                "none" => HouseAdFailure.None,
                "load" => HouseAdFailure.Load,
                "show" => HouseAdFailure.Show,
                _ => null,
            } : null;
            if (failure is null) return AutomationSession.Error("ads: \"fail\" must be \"none\", \"load\" or \"show\"");
            b = b with { Failure = failure.Value };
        }
        // A last check of the combined settings by the behaviour's own rules; null means it found
        // nothing to object to.
        if (b.Problem() is { } problem) return AutomationSession.Error($"ads: {problem}");
        network.Configure(b);
        return AutomationSession.Answer(w =>
        {
            w.WriteNumber("fill", b.FillRate);
            w.WriteStartArray("latencyMs");
            // Rounding to a thousandth of a millisecond removes the noise that dividing by 1000
            // and multiplying back can leave.
            w.WriteNumberValue(Math.Round(b.MinLatencySeconds * 1000, 3));
            w.WriteNumberValue(Math.Round(b.MaxLatencySeconds * 1000, 3));
            w.WriteEndArray();
            w.WriteString("fail", b.Failure.ToString().ToLowerInvariant());
        });
    }

    private static string Act(HouseAdNetwork network, JsonElement command)
    {
        string? action = command.TryGetProperty("action", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        // Handled before the on-screen check, since "show" is the one action that does not need an
        // ad to be up already.
        if (action == "show") return ShowForQa(network, command);
        if (action is not ("close" or "watch" or "click"))
            return AutomationSession.Error("ad: \"action\" must be \"close\", \"watch\", \"click\" or \"show\"");
        // One screen object serves the whole action, and both it and its ad must exist; ad is kept
        // in a local so the answer can still describe it after the action.
        var screen = network.Screen;
        if (screen?.Ad is not { } ad) return AutomationSession.Error($"ad: {action}: no ad is on screen");
        string kind = Kind(ad.Format);
        switch (action)
        {
            case "close":
            {
                // The wait and the possible loss of reward are read before RequestClose, because a
                // successful close may change the screen's state. A rewarded ad closed before it
                // is earned gives rewardLost true; a refused close answers the seconds left
                // instead.
                double wait = screen.SecondsToClose;
                bool forfeits = ad.IsRewarded && !screen.Earned;
                bool closed = screen.RequestClose(fromPlayer: false);
                return AutomationSession.Answer(w =>
                {
                    w.WriteString("kind", kind);
                    w.WriteBoolean("closed", closed);
                    if (closed) w.WriteBoolean("rewardLost", forfeits);
                    else
                    {
                        w.WriteNumber("closeInSeconds", Math.Round(wait, 3));
                        w.WriteString("why", "its close button is not showing yet");
                    }
                });
            }
            case "watch":
            {
                // Earned and CloseShown are read in the answer, after the run, so they tell what
                // watching to the end led to. For a format without a reward, "rewarded" is false
                // whatever Earned says.
                screen.RunToEnd();
                return AutomationSession.Answer(w =>
                {
                    w.WriteString("kind", kind);
                    w.WriteBoolean("rewarded", ad.IsRewarded && screen.Earned);
                    w.WriteBoolean("canClose", screen.CloseShown);
                });
            }
            default:
            {
                // Read before the click, which may itself alter it. While the screen is
                // confirming, the answer says clicked false, though Click is still called.
                bool asking = screen.Confirming;
                screen.Click();
                return AutomationSession.Answer(w =>
                {
                    w.WriteString("kind", kind);
                    w.WriteBoolean("clicked", !asking);
                    w.WriteString("link", ad.Creative?.StoreUrl ?? "");
                });
            }
        }
    }

    private static string ShowForQa(HouseAdNetwork network, JsonElement command)
    {
        string? kind = command.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        // Null means no unit was given, and a test unit name is then made up below; blank text is
        // an error rather than a request for that default.
        string? unit = null;
        if (command.TryGetProperty("unit", out var u))
        {
            if (u.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(u.GetString()))
                return AutomationSession.Error("ad: \"unit\" must be a non-empty text");
            unit = u.GetString();
        }
        // Null covers the two banner kinds as well as a missing or unknown kind; the check after
        // the full-screen branch tells them apart.
        AdFormat? format = kind switch
        {
            "interstitial" => AdFormat.Interstitial,
            "app-open" => AdFormat.AppOpen,
            "rewarded" => AdFormat.Rewarded,
            "rewarded-interstitial" => AdFormat.RewardedInterstitial,
            _ => null,
        };
        if (format is { } f)
        {
            // A second full-screen ad is refused here, before ShowNow; banners do not go through
            // this check.
            if (network.OnScreen is not null) return AutomationSession.Error("ad: show: an ad is on screen already");
            var ad = network.ShowNow(f, unit ?? HouseAdNetwork.TestUnitPrefix + kind);
            // Answers what the ad itself reports, so "shown" can be false even though the command
            // was accepted.
            return AutomationSession.Answer(w => w.WriteBoolean("shown", ad.IsPresented));
        }
        if (kind is not ("banner" or "rectangle"))
            return AutomationSession.Error("ad: show: \"kind\" must be interstitial, app-open, rewarded, rewarded-interstitial, banner or rectangle");
        // The default place depends on the kind, top for a banner and bottom left for a rectangle,
        // and stands unless "position" is given.
        var position = kind == "banner" ? AdPosition.Top : AdPosition.BottomLeft;
        if (command.TryGetProperty("position", out var p))
        {
            if (p.ValueKind != JsonValueKind.String || !TryParsePosition(p.GetString(), out position))
                return AutomationSession.Error($"ad: show: \"position\" must be one of {string.Join(", ", Enum.GetValues<AdPosition>().Select(PositionName))}");
        }
        // Both kinds share the same default unit name, the prefix plus "banner"; only the size
        // differs.
        network.ShowBannerNow(unit ?? HouseAdNetwork.TestUnitPrefix + "banner",
            kind == "banner" ? AdSize.Banner : AdSize.MediumRectangle, position);
        return AutomationSession.Answer(w => w.WriteBoolean("shown", true));
    }

    // The harness has always spelt the middle "Centre"; its answers and commands keep that name.
    private static string PositionName(AdPosition position) => position == AdPosition.Center ? "Centre" : position.ToString();

    private static bool TryParsePosition(string? name, out AdPosition position)
    {
        position = default;
        // Enum.TryParse also accepts digits, so without this test "1" would pass as a position by
        // its number.
        if (name is null || int.TryParse(name, out _)) return false;
        if (name == "Centre") name = nameof(AdPosition.Center);
        // Names are case-sensitive. IsDefined is needed because Enum.TryParse also takes
        // comma-separated names and combines them into a value that may be no position at all.
        return Enum.TryParse(name, ignoreCase: false, out position) && Enum.IsDefined(position);
    }
}
