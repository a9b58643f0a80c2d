using Rimbo.Engine.UI;
using Rimbo.Game.Core;

namespace Rimbo.Game.ShopScreen;

/// <summary>The reminders row: whether leaving the game leaves a reminder on the desktop (stored, on by default).</summary>
public partial class Options
{
    public UIText? remindersButtonText;

    public void SetRemindersText() => Caption(remindersButtonText, DataManager.Reminders ? "ON" : "OFF");

    public void OnClickReminders()
    {
        DataManager.Reminders = !DataManager.Reminders;
        SetRemindersText();
        ClickSound();
    }
}
