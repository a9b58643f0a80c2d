using Rimbo.Engine.UI;
using Rimbo.Game.Core;

namespace Rimbo.Game.ShopScreen;

/// <summary>
/// The clock power saver row: whether the desk clock, while it shows on its own, draws at the
/// lower frame rate (stored, on by default). Clock mode reads the value every frame, so the
/// next clock shown follows the row.
/// </summary>
public partial class Options
{
    public UIText? clockPowerSaverButtonText;

    public void SetClockPowerSaverText() => Caption(clockPowerSaverButtonText, OnOff(DataManager.ClockPowerSaver));

    public void OnClickClockPowerSaver()
    {
        DataManager.ClockPowerSaver = !DataManager.ClockPowerSaver;
        SetClockPowerSaverText();
        ClickSound();
    }
}
