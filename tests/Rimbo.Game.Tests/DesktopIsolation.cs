using System.Runtime.CompilerServices;
using Rimbo.Engine.Platform;

namespace Rimbo.Game.Tests;

/// <summary>The game under test never sends a reminder to the desktop of the machine that runs the tests.</summary>
internal static class DesktopIsolation
{
    [ModuleInitializer]
    internal static void KeepRemindersInMemory() => Os.Reminders = new InMemoryReminderScheduler();
}
