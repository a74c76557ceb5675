/*
 * Checks the on-screen warning that the profile cannot be saved. The test opens a profile store in
 * its own temporary folder, blocks it with a second SQLite connection, and follows the notice
 * across scenes until the lock is released. Reopening the store at the end shows that the change
 * made during the lock was kept.
 */
using Microsoft.Data.Sqlite;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public sealed class SaveNoticeTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "motocircuit-notice-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before the constructor body turns echoing off, so Dispose can restore the caller's
    /// setting.
    /// </summary>
    readonly bool echo = Log.EchoToStderr;

    public SaveNoticeTests() => Log.EchoToStderr = false;

    public void Dispose()
    {
        Log.EchoToStderr = echo;
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    static bool Shown() => SaveNotice.Panel is { } p && p.activeInHierarchy;

    [Fact]
    public void TheNoticeShowsOnEveryScreenWhileSavingFailsAndGoesOnceTheStoreCatchesUp()
    {
        using var host = new HeadlessHost(1f / 60f);
        GameScenes.RegisterAll(new GameOptions());
        Prefs.Open(dir);
        Prefs.SetInt(PrefKeys.TotalCash, 5000);
        Assert.True(Prefs.Save());
        host.LoadScene(GameScenes.Splash);
        host.Step();
        Assert.NotNull(SaveNotice.Panel);
        Assert.False(Shown());

        // Another program takes the store's write lock: the game plays on and says so.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "profile.db"), Pooling = false }.ToString());
        other.Open();
        // BEGIN IMMEDIATE takes the write lock at once, where a plain BEGIN would wait for the
        // first write.
        using (var c = other.CreateCommand()) { c.CommandText = "BEGIN IMMEDIATE"; c.ExecuteNonQuery(); }
        Prefs.AddInt(PrefKeys.TotalCash, 1055);
        // Frames are stepped inside the condition, so the game keeps running while the test waits
        // up to 5 s of real time.
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return Shown(); }, 5000), "no notice while the store was locked");
        var panel = SaveNotice.Panel!;
        var text = panel.GetComponentInChildren<Text>()!;
        Assert.Equal(SaveNotice.Message, text.text);
        // Drawn over the scene and taking no clicks away from it.
        var hit = EventSystem.Raycast(((RectTransform)panel.transform).screenRect.center);
        Assert.True(hit == null || !hit.transform.IsChildOf(panel.transform), "the notice takes clicks");

        // The menu and a race: the same notice, still shown.
        host.LoadScene(GameValues.MainMenuScene);
        host.Step();
        Assert.Same(panel, SaveNotice.Panel);
        Assert.True(Shown());
        host.LoadScene(GameValues.RaceScenes[0]);
        host.Step(5);
        Assert.Same(panel, SaveNotice.Panel);
        Assert.True(Shown());

        using (var c = other.CreateCommand()) { c.CommandText = "ROLLBACK"; c.ExecuteNonQuery(); }
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return !Shown(); }, 5000), "the notice stayed after the store caught up");
        Prefs.Close();
        // Reopening reads the value back from disk: 5000 + 1055 = 6055.
        Prefs.Open(dir);
        Assert.Equal(6055, Prefs.GetInt(PrefKeys.TotalCash));
        Prefs.Close();
    }
}
