namespace Rimbo.Game.PlatformServices;

/// <summary>The answer of the analytics service's dependency check.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableOther }

/// <summary>The analytics service as the game calls it; callbacks may arrive on any thread.</summary>
public interface IAnalyticsSdk
{
    void CheckAndFixDependencies(Action<DependencyStatus> done);
    void SetUserProperty(string name, string value);
    void GetAppInstanceId(Action<string> done);
    void LogEvent(string name);
    void LogEvent(string name, string parameter, string value);
    void LogEvent(string name, string parameter, long value);
}
