/*
 * Screen widgets that tie a button to one action, plus a countdown text. Initialize takes the
 * services a widget needs from the context and hooks its handler to the button, so it has to run
 * before a tap can do anything. The handlers that close or show scenery or raise a command go
 * through ButtonLock, which keeps the button disabled until the action and a short delay are over.
 * The link and mail buttons hand an address to Application.OpenURL without a lock. The timer has
 * no button: SetEndTime starts it and OnUpdate keeps it going.
 */
using System.Net;
using System.Text;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;

namespace Brimvale.Framework.Widgets;

/// <summary>Locks a button for the length of an action and a short while after, against double taps.</summary>
internal static class ButtonLock
{
    /// <summary>Runs the action with the button locked; the lock's short while is counted in <paramref name="world"/>, the widget's.</summary>
    public static async Task Run(World world, Button? button, int inactiveMilliseconds, Func<Task> action)
    {
        // Without a button the action still runs, only unlocked.
        if (button is not null) button.Interactable = false;
        try
        {
            await action();
            // Counted from the end of the action, with milliseconds turned into seconds: 300 waits
            // 0.3. A failed action skips this wait, so the button comes back at once and the
            // exception goes on to the caller.
            if (inactiveMilliseconds > 0) await GameTask.Delay(world, inactiveMilliseconds / 1000f);
        }
        finally
        {
            // A failed action must not leave the button dead for the rest of the session.
            if (button.IsValidObject()) button!.Interactable = true;
        }
    }
}

/// <summary>Makes a button close the top scenery.</summary>
public class CloseButtonWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    public Button? m_Button;
    public int m_ButtonInactiveMilliseconds = 100;
    [NonSerialized] private SceneryManager? m_SceneryManager;

    public void Initialize(IContext context)
    {
        m_SceneryManager = context.Need<SceneryManager>(this);
        m_Button?.AddClearListener(CloseScreen);
    }

    public void DeInitialize() { }

    public Task CloseScreen() => ButtonLock.Run(World, m_Button, m_ButtonInactiveMilliseconds, async () =>
    {
        // Waits until the closing has finished, so the button stays locked throughout and a second
        // tap can't close the scenery underneath as well.
        if (m_SceneryManager is not null) await m_SceneryManager.CloseTopScenery(false, null).WaitForFinish();
    });
}

/// <summary>Raises one command event in the command pipeline.</summary>
public class CommandStartButton : ScreenWidget, IInitializeWithContext<IContext>
{
    public Button? m_Button;
    public CommandEventId? m_Event;
    public int m_ButtonInactiveMilliseconds = 100;
    [NonSerialized] private ICommandService? m_CommandService;

    public void Initialize(IContext context)
    {
        m_CommandService = context.Need<ICommandService>(this);
        m_Button?.AddClearListener(ButtonClick);
    }

    public void DeInitialize() { }

    public Task ButtonClick()
    {
        // Checked before locking, so a button with no valid event logs its path in the scene and
        // stays usable.
        if (m_Event is null || !m_Event.IsValid())
        {
            Log.Error("Event is not set!!! " + Transform.GetNamePath(GetType().Name));
            return Task.CompletedTask;
        }
        return ButtonLock.Run(World, m_Button, m_ButtonInactiveMilliseconds, () =>
        {
            // The call is not awaited: the lock covers it and the delay, not any work the event
            // sets going for later.
            m_CommandService?.ProcessEvent(m_Event);
            return Task.CompletedTask;
        });
    }
}

/// <summary>Shows one scenery.</summary>
public class OpenSceneryButtonWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    public ScenerySettingId? m_Scenery;
    public Button? m_Button;
    public int m_ButtonInactiveMilliseconds = 300;
    [NonSerialized] private SceneryManager? m_SceneryManager;

    public void Initialize(IContext context)
    {
        m_SceneryManager = context.Need<SceneryManager>(this);
        m_Button?.AddClearListener(Open);
    }

    public void DeInitialize() { }

    public Task Open()
    {
        // With no scenery set, or before Initialize, a tap does nothing and the button is not
        // locked.
        if (!m_Scenery.HasSettings() || m_SceneryManager is null) return Task.CompletedTask;
        // Waits for the scenery to be shown, not for it to be closed again, so the button is
        // released while the scenery may still be open.
        return ButtonLock.Run(World, m_Button, m_ButtonInactiveMilliseconds, () => m_SceneryManager.Show(m_Scenery!, null).WaitForShow());
    }
}

/// <summary>Opens one web link.</summary>
public class OpenExternalLinkButton : ScreenWidget, IInitializeWithContext<IContext>
{
    public Button? m_Button;
    public string m_Link = "";

    public void Initialize(IContext context) => m_Button?.AddClearListener(OpenLink);

    public void DeInitialize() { }

    public void Reset() => m_Button = GetComponent<Button>();

    public void OpenLink() => Application.OpenURL(m_Link);
}

/// <summary>Opens the mail composer with the game's name and version in the subject.</summary>
public class OpenMailButton : ScreenWidget, IInitializeWithContext<IContext>
{
    public Button? m_Button;
    public string m_MailAddress = "";
    public string m_Subject = "";
    /// <summary>The subject in the player's language; when set it is used instead of <see cref="m_Subject"/>.</summary>
    public Brimvale.Framework.Localization.LocalizedTermId m_SubjectID = new();
    public string m_Body = "";
    [NonSerialized] private IGameVersion? m_CommonData;

    public void Initialize(IContext context)
    {
        // The version source is optional here: without user data the field stays null and OpenLink
        // falls back to zeros.
        m_CommonData = context.UserData?.Get<IGameVersion>();
        m_Button?.AddClearListener(OpenLink);
    }

    public void DeInitialize() { }

    public void Reset() => m_Button = GetComponent<Button>();

    public void OpenLink()
    {
        // Read at each tap, so the subject carries the version at that moment; with no source it
        // reads 0.0.0.
        var v = m_CommonData?.GetVersion() ?? default;
        var words = m_SubjectID.m_TermId.Length > 0 ? m_SubjectID.GetTranslation(World) : m_Subject;
        // Product name, words, then three version parts: version (1, 4, 2) ends the subject with
        // "1.4.2".
        var subject = string.Format("{0} {1} {2}.{3}.{4}", Application.ProductName, words, v.X, v.Y, v.Z);
        MailSender.SendEmail(m_MailAddress, subject, m_Body);
    }
}

/// <summary>
/// Builds a mailto address and leaves it to the platform to open, so nothing is sent from here.
/// </summary>
public static class MailSender
{
    /// <summary>
    /// Subject and body are escaped so that an "&amp;" in them can't start a new field. A real plus
    /// is encoded before spaces are replaced, so "a+b c" becomes "a%2Bb%20c".
    /// </summary>
    public static void SendEmail(string email, string subject, string body) =>
        Application.OpenURL("mailto:" + email + "?subject=" + MyEscapeURL(subject) + "&body=" + MyEscapeURL(body));

    /// <summary>Query-value escaping with spaces as "%20" (mail apps show a "+" literally).</summary>
    public static string MyEscapeURL(string text) => WebUtility.UrlEncode(text).Replace("+", "%20");
}

/// <summary>A countdown text to an end time; empty and stopped once the end is reached.</summary>
public class TimerWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    /// <summary>
    /// Must match the end time given: subtracting dates ignores their kind, so a UTC end against
    /// the local clock is off by the zone's offset.
    /// </summary>
    public bool m_UseLocalTime = true;
    public TextHandler? m_TimeText;
    [NonSerialized] private ITimeService? m_TimeService;
    [NonSerialized] private DateTime m_EndTime = DateTime.MinValue;
    /// <summary>
    /// True only while time is left; OnUpdate does no work otherwise.
    /// </summary>
    [NonSerialized] private bool m_Running;
    [NonSerialized] private StringBuilder m_StringBuilder = new(18);

    public bool IsRunning => m_Running;

    public void Initialize(IContext context)
    {
        m_TimeService = context.Need<ITimeService>(this);
        m_StringBuilder = new StringBuilder(18);
    }

    public void DeInitialize() { }

    /// <summary>
    /// Call it after Initialize. Without the time service the end time is stored but the countdown
    /// does not start, and Initialize does not start it later. A new end time also restarts a
    /// finished timer.
    /// </summary>
    public void SetEndTime(DateTime endTime)
    {
        m_EndTime = endTime;
        SetTime();
    }

    /// <summary>
    /// Changes only the clock used; the text follows at the next SetTime, and a stopped timer stays
    /// stopped.
    /// </summary>
    public void SetLocalTime(bool useLocalTime) => m_UseLocalTime = useLocalTime;

    protected override void OnUpdate(float time, bool isTopScreen)
    {
        if (m_Running) SetTime();
    }

    private void SetTime()
    {
        if (m_TimeService is null) return;
        // Time left is worked out afresh from the clock each time, not counted down, so skipped
        // updates cause no drift.
        var now = m_UseLocalTime ? m_TimeService.Now() : m_TimeService.UtcNow();
        var left = m_EndTime - now;
        // One millisecond or less counts as over, as does an end already past, so no negative time
        // is shown.
        if (left.TotalSeconds <= 0.001)
        {
            m_Running = false;
            m_TimeText?.SetText("");
            return;
        }
        m_Running = true;
        // The same builder is passed in at each update, in place of a new one per call.
        m_TimeText?.SetText(left.ToReadableStringShort(m_StringBuilder, true, 600, Brimvale.Framework.Localization.LocalizationManager.Of(World).TimeUnits));
    }
}
