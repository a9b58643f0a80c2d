/*
 * Checks that log lines reach all receivers and the run file, and that an exception in game code
 * ends up as a log line instead of stopping the frame. The constructor subscribes Receive to the
 * static Log and Dispose undoes this, so each test collects its lines in _lines and leaves the log
 * as other tests expect it. The later tests cover the file of the current run, the copy of the
 * previous run and the default path.
 */
using System.Collections;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;

namespace Rimbo.Engine.Tests;

[Collection("statics")]
public sealed class LogTests : IDisposable
{
    private readonly List<(string Message, string Stack, LogType Type)> _lines = new();
    /// <summary>
    /// Only the name is chosen here; the folder appears when a test opens a log file in it, which
    /// is why Dispose checks that it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rimbo-log-" + Guid.NewGuid().ToString("N"));

    public LogTests()
    {
        Log.WriteToStandardError = false;
        Log.MessageReceived += Receive;
    }

    public void Dispose()
    {
        Log.MessageReceived -= Receive;
        Log.CloseFile();
        Log.WriteToStandardError = true;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private void Receive(string message, string stack, LogType type)
    {
        // The lock keeps the list intact if lines are logged from several threads at once.
        lock (_lines) _lines.Add((message, stack, type));
    }

    [Fact]
    public void Every_receiver_gets_each_line_with_its_type_even_when_another_receiver_throws()
    {
        var second = new List<string>();
        void Throwing(string m, string s, LogType t) => throw new InvalidOperationException("receiver broke");
        void Second(string m, string s, LogType t) => second.Add(m);
        // The throwing receiver is subscribed ahead of Second on purpose: invoking the event in
        // one plain call would stop at the exception, and Second would get nothing.
        Log.MessageReceived += Throwing;
        Log.MessageReceived += Second;
        try
        {
            Log.Info("/// plain line");
            Log.Warning("### a warning");
            Log.Error("an error");
        }
        finally
        {
            Log.MessageReceived -= Throwing;
            Log.MessageReceived -= Second;
        }
        // Other lines may be logged as well, so only the three written here are compared.
        var mine = _lines.Where(l => l.Message is "/// plain line" or "### a warning" or "an error").ToList();
        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error }, mine.Select(l => l.Type));
        // The stack of an error line must lead back to the method that logged it, here this test.
        Assert.Contains(nameof(Every_receiver_gets_each_line_with_its_type_even_when_another_receiver_throws), mine[2].Stack);
        Assert.Equal(new[] { "/// plain line", "### a warning", "an error" }, second);
    }

    /// <summary>
    /// Throws from the callback that Where names; with any other value it only counts. Updates
    /// rises before the throw, so a frame whose update fails is counted too.
    /// </summary>
    private sealed class Faulty : Component
    {
        public string Where = "";
        public int Updates;
        protected internal override void Start() { if (Where == "start") throw new InvalidOperationException("broke in start"); }
        protected internal override void Update()
        {
            Updates++;
            if (Where == "update") throw new InvalidOperationException("broke in update");
        }
    }

    /// <summary>
    /// Sits on a node created after the faulty one, so its count shows whether the frame went on
    /// past the exception.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Theory]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("timer")]
    [InlineData("routine")]
    [InlineData("tween")]
    [InlineData("main thread")]
    public void An_exception_in_a_callback_is_logged_with_its_message_and_the_frame_goes_on(string where)
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var faulty = scene.CreateNode("faulty").AddComponent(new Faulty { Where = where });
        var after = scene.CreateNode("after").AddComponent<Counter>();
        // The first yield moves the throw to a later resume, so it happens while the engine runs
        // the routine and not inside StartRoutine.
        IEnumerator Broken() { yield return null; throw new InvalidOperationException("broke in routine"); }
        switch (where)
        {
            // The timer and the tween last 0.05 seconds and have to end within the five frames
            // stepped below, or no line would be found.
            case "timer": faulty.Invoke("boom", () => throw new InvalidOperationException("broke in timer"), 0.05f); break;
            case "routine": faulty.StartRoutine(Broken()); break;
            case "tween": Tween.To(() => 0f, _ => { }, 1f, 0.05f).OnComplete(() => throw new InvalidOperationException("broke in tween")); break;
            case "main thread": scene.MainThread.Post(() => throw new InvalidOperationException("broke in main thread")); break;
        }
        host.StepFrames(5);
        var lines = _lines.Where(l => l.Message.Contains("broke in " + where)).ToList();
        Assert.Equal(where == "update" ? 5 : 1, lines.Count); // an update that throws throws every frame
        var line = lines[0];
        Assert.Equal(LogType.Exception, line.Type);
        // The line gives the exception's type without its namespace, then its message.
        Assert.Equal($"InvalidOperationException: broke in {where}", line.Message);
        Assert.False(string.IsNullOrEmpty(line.Stack));
        Assert.Equal(5, after.Updates);
        // In the "start" case a single line and five updates together show that a failed Start is
        // not tried again and does not keep the component from updating.
        Assert.Equal(5, faulty.Updates);
    }

    [Fact]
    public void The_run_log_goes_to_the_logs_folder_and_keeps_the_previous_run()
    {
        var path = Path.Combine(_dir, "logs", "Rimbo.log");
        Assert.True(Log.OpenRunFile(path));
        Log.Info("first run line");
        Log.Error("first run error");
        Log.CloseFile();
        // Opening the same path again must first move the finished run aside to
        // Rimbo.previous.log, so the new file begins without its lines.
        Assert.True(Log.OpenRunFile(path));
        Log.Info("second run line");
        Log.CloseFile();

        var current = File.ReadAllText(path);
        var previous = File.ReadAllText(Path.Combine(_dir, "logs", "Rimbo.previous.log"));
        Assert.Contains("second run line", current);
        Assert.DoesNotContain("first run", current);
        Assert.Contains("first run line", previous);
        Assert.Contains("error: first run error", previous);
        // The test's own name can get into the file only through the stack written with the error
        // line.
        Assert.Contains(nameof(The_run_log_goes_to_the_logs_folder_and_keeps_the_previous_run), previous);
    }

    [Fact]
    public void The_default_log_lives_in_the_data_folder()
    {
        AppPaths.Override(_dir);
        try
        {
            Assert.Equal(Path.Combine(_dir, "logs", "Rimbo.log"), Log.DefaultFilePath);
        }
        finally
        {
            // The override is static; left in place, it would point later tests at this test's
            // folder.
            AppPaths.Override(null);
        }
    }
}
