/*
 * Carries an aquarium from world A to world B and follows it until B has restarted on it. A backs
 * up twice, then B is refused with a wrong password, restores with the right one, may not save
 * until it quits, and reads the result on its next start. Both worlds work on the static
 * DataManager, so A is disposed before B is created and the DataManager assertions speak of the
 * world then running. CloudKeysOf looks into the account over a connection of its own, and a
 * separate test samples the credential generators.
 */
using System.Net.Http.Json;
using Rimbo.Cloud.Client;
using Rimbo.Cloud.Core;
using Rimbo.Game.Core;
using Xunit;

namespace Rimbo.Game.Tests.Cloud;

/// <summary>
/// A whole aquarium moved from one data folder to another: through the backup service on
/// loopback, and through the embedded default with no server.
/// </summary>
[Collection("statics")]
public sealed class TransferTests
{
    public static TheoryData<string> Clouds => new() { "service", "embedded" };

    [Theory]
    [MemberData(nameof(Clouds))]
    public async Task An_aquarium_moves_to_an_empty_folder_painted_fish_and_all(string kind)
    {
        // Null in the embedded case, which await using accepts and skips at the end.
        await using var service = kind == "service" ? new LoopbackCloud() : null;
        var backupDir = Directory.CreateTempSubdirectory("rimbo-backup-").FullName;
        // Each call gives a new client, so what passes from A to B has to lie in the service or in
        // backupDir.
        Func<ICloudServices> cloud = service is not null
            ? () => new HttpCloudServices(service.Address)
            : () => new EmbeddedCloudServices(backupDir, CloudWorld.FastLimits);
        try
        {
            byte[] paint1 = CloudWorld.Picture(200), paint2 = CloudWorld.Picture(30);
            string id, password;
            using (var a = new CloudWorld(cloud))
            {
                DataManager.UserGold = 4321;
                // List positions matter later: c1_0 is at 0 and c2_1 at 1, the one
                // RemovePlayerFish(1) takes out.
                DataManager.AddPlayerFish("c1_0", DateTime.Now.AddDays(-3), 1.2f, 0);
                DataManager.AddPlayerFish("c2_1", DateTime.Now.AddDays(-1), 1f, 0);
                DataManager.SavePlayerFishList();
                Directory.CreateDirectory(Path.Combine(a.Dir, "texture"));
                File.WriteAllBytes(Path.Combine(a.Dir, "texture", "c1_0.png"), paint1);
                File.WriteAllBytes(Path.Combine(a.Dir, "texture", "c2_1.png"), paint2);

                var first = a.Backup_();
                Assert.StartsWith("Backup completed.", first, StringComparison.Ordinal);
                (id, password) = CloudWorld.Credentials(first);
                Assert.Matches("^[abcdefghijkmnopqrstuvwxyz123456789]{8}$", id);
                Assert.Equal(8, password.Length);
                Assert.Equal("Copy", a.World.OkLabel);
                Assert.Equal(id, DataManager.username);
                // The ID may stand in the save file but the password may not; the game is given a
                // separate credential store for it.
                Assert.DoesNotContain(password, File.ReadAllText(Path.Combine(a.Dir, "RimboData.json")), StringComparison.Ordinal);
                Assert.False(a.World.LoggedContaining(password), "no log line holds the password");
                // The OK button is labelled Copy here, so closing the message is also what fills
                // the clipboard checked next.
                a.CloseMessage();
                Assert.Equal(id + "\n" + password, Rimbo.Engine.Platform.Shell.Clipboard.GetText());

                // A second backup reuses the account and leaves exactly the current files.
                File.Delete(Path.Combine(a.Dir, "texture", "c2_1.png"));
                DataManager.RemovePlayerFish(1);
                var second = a.Backup_();
                Assert.Equal((id, password), CloudWorld.Credentials(second));
                // The log shows a sign-in to the existing account, which together with the equal
                // credentials rules out a new one.
                Assert.True(a.World.LoggedContaining("///after SignInWithUsernamePasswordAsync -1"));
                a.CloseMessage();
                // Upper case sorts before lower case in ordinal order, so RimboData comes first.
                // The absence of c2_1 shows that the second backup removed the file of the fish
                // that is gone.
                Assert.Equal(["RimboData", "c1_0"], await CloudKeysOf(cloud, id, password));
            }

            using var b = new CloudWorld(cloud);
            // The refused attempt must write no paint and must leave the same world able to
            // restore straight afterwards.
            var wrong = b.Restore(id, password + "x");
            Assert.Equal("Check if the ID and Password are correct.", wrong);
            b.CloseMessage();
            Assert.False(File.Exists(Path.Combine(b.Dir, "texture", "c1_0.png")));

            var done = b.Restore(id, password);
            Assert.Equal("The restoration is complete.\nPlease quit and restart the app.", done);
            Assert.Equal("Quit", b.World.OkLabel);
            Assert.Equal(id, DataManager.username);
            Assert.Equal(password, DataManager.password);

            // Until the app quits the running game's state must not overwrite the restored file.
            var restored = File.ReadAllBytes(Path.Combine(b.Dir, "RimboData.json"));
            DataManager.UserGold = 7;
            DataManager.AddPlayerFish("f1_3", DateTime.Now, 1f, 0);
            Assert.Equal(restored, File.ReadAllBytes(Path.Combine(b.Dir, "RimboData.json")));
            b.CloseMessage();
            // OK is labelled Quit here, and the world replaces the quit action with one that sets
            // this flag, so the test process lives on.
            Assert.True(b.QuitAsked);

            b.Restart();
            Assert.Equal(4321, DataManager.UserGold);
            // One fish means that neither c2_1, removed before the second backup, nor f1_3, added
            // while saving was held back, came through.
            var fish = Assert.Single(DataManager.player_fish_list);
            Assert.Equal("c1_0", fish.fish_type_id);
            Assert.Equal(paint1, File.ReadAllBytes(Path.Combine(b.Dir, "texture", "c1_0.png")));
            // The fish swims in B's tank wearing A's paint.
            Assert.NotNull(fish.sceneObject);
            Assert.False(b.World.LoggedContaining("LoadError:"));
            var painted = Rimbo.Game.Aquarium.Tank.ChooseMaterial("c1_0")!.GetTexture("_DetailAlbedoMap")!.Pixels!;
            // Picture stores its shade in the first byte of each pixel and PNG is lossless, so A's
            // 200 must reappear exactly.
            Assert.Equal(200, painted.Rgba[0]);
            Assert.DoesNotContain(Directory.EnumerateDirectories(b.Dir), d => Path.GetFileName(d).StartsWith(".restore", StringComparison.Ordinal));
            DataManager.UserGold = 99; // a new run saves again
            Assert.Contains("99", File.ReadAllText(Path.Combine(b.Dir, "RimboData.json")), StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(backupDir, true); } catch (IOException) { }
        }
    }

    private static async Task<string[]> CloudKeysOf(Func<ICloudServices> cloud, string id, string password)
    {
        await using var s = cloud();
        await s.SignInWithUsernamePasswordAsync(id, password);
        // Sorted so that the comparison does not depend on the order in which the cloud lists its
        // files.
        return (await s.ListAllAsync()).Select(f => f.Key).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// Checks every pair in 2000 rounds, so a generator that leaves out a character class only now
    /// and then is likely to be caught.
    /// </summary>
    [Fact]
    public void Generated_credentials_have_the_formats_and_every_class()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 2000; i++)
        {
            var id = CloudBackup.GenerateUsername();
            var pw = CloudBackup.GeneratePassword();
            Assert.Matches("^[abcdefghijkmnopqrstuvwxyz123456789]{8}$", id);
            Assert.Equal(8, pw.Length);
            Assert.Contains(pw, c => CloudBackup.numbers.Contains(c));
            Assert.Contains(pw, c => CloudBackup.lowerCaseLetters.Contains(c));
            Assert.Contains(pw, c => CloudBackup.upperCaseLetters.Contains(c));
            Assert.Contains(pw, c => CloudBackup.symbols.Contains(c));
            // The four checks above demand one character of each class; this one forbids
            // characters outside them.
            Assert.All(pw, c => Assert.Contains(c, CloudBackup.glyphs + CloudBackup.upperCaseLetters + CloudBackup.symbols));
            Assert.True(CloudKeys.IsValidUsername(id) && CloudKeys.IsValidPassword(pw));
            seen.Add(id);
        }
        // The set drops duplicates, so up to nine repeats pass. Eight characters from 34 give
        // about 1.8 million million names, so 2000 even draws should hardly ever repeat one.
        Assert.True(seen.Count > 1990, "user names repeat far more often than chance");
    }
}
