/*
 * Plays the shipped game scene headlessly through a real data folder in a temporary directory, to
 * check how coins are earned, spent and kept. A test usually calls Start, wins a level or uses the
 * shop through the helpers, then reads the live components or the stored progress. Tests of
 * persistence call Quit and then Start again, so what they see the second time has come from disk.
 * Files planted in the directory must be written before the data folder is opened. The opened
 * folders are the shared state, and they have to be closed before the directory is deleted.
 */
using Skyfling.Platform.Content;
using Skyfling.Platform.Storage;
using Tidewater;

namespace Skyfling.Tests.Game.Shop;

/// <summary>Coins for won levels and the shop of looks, played on the shipped game scene with a real progress file.</summary>
public sealed class CoinsAndLooksTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("skyfling-coins-").FullName;
    /// <summary>
    /// A restart test opens several folders in turn. The newest is last, which is why _opened[^1]
    /// is the running game's folder.
    /// </summary>
    private readonly List<DataFolder> _opened = new();

    public void Dispose()
    {
        // Closes what the test left open before its directory goes, since an open folder could
        // still hold or write files there.
        Quit();
        Directory.Delete(_dir, recursive: true);
    }

    private void Quit()
    {
        foreach (DataFolder folder in _opened) folder.Dispose();
        // Clearing makes Quit repeatable: Dispose calls it again after tests that have already
        // quit, and finds nothing to close twice.
        _opened.Clear();
    }

    private string ProgressFile => Path.Combine(_dir, ProgressStore.FileName);

    /// <summary>Starts the game as a player would, on the data folder of this test; <see cref="Quit"/> closes it.</summary>
    private TestHost Start(int level = 0, bool savesInBackground = true)
    {
        var folder = DataFolder.Open(_dir);
        folder.SavesInBackground = savesInBackground; // as the game saves, unless a test needs each save to land at once
        _opened.Add(folder);
        var host = new TestHost(new Engine { Settings = StoredSettings.Open(folder), Progress = ProgressStore.Open(folder) });
        host.Input.ScreenSize = new Vec2(540, 960);
        // Written before the scene loads, because the load picks its level from this setting. The
        // index counts from 0. This also overwrites any level a planted settings file holds.
        host.Engine.Settings.SetInt(StoredLevel.Key, level);
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene("game");
        host.Seconds(1.2f);
        return host;
    }

    /// <summary>
    /// Looked up afresh on each call, because a scene load replaces the components and a kept
    /// reference would belong to the old scene.
    /// </summary>
    private static TWGameCurrency Coins(TestHost host) => host.Scene.FindFirst<TWGameCurrency>()!;

    private static LookCatalog Catalog(TestHost host) => host.Scene.FindFirst<LookCatalog>()!;

    /// <summary>
    /// Turns an id into the index that Buy, Wear, IsOwned and the shop's rows take. An unknown id
    /// throws, so a typo cannot quietly test another look.
    /// </summary>
    private static int Look(TestHost host, string id)
    {
        var looks = Catalog(host).Looks;
        for (int i = 0; i < looks.Count; i++)
            if (looks[i].Id == id) return i;
        throw new ArgumentException(id);
    }

    /// <summary>Wins the loaded level by its own rules (every guard killed) and waits for the finish screen and the coins.</summary>
    private static void WinWithoutDrags(TestHost host)
    {
        // Killing the guards directly uses no drags, which earns three stars: the 60 coins that
        // tests expect from a first win are 3 x 10 x 2.
        foreach (ShootAtPlayer enemy in host.Scene.FindAll<ShootAtPlayer>()) enemy.GetComponent<Health>()!.Kill();
        host.RunUntil(() => host.Scene.FindFirst<TWLevelFinishScreen>()!.IsShown, "the finish screen", 900);
        host.Seconds(1.5f); // the coins' queued addition lands
    }

    /// <summary>
    /// The stars are capped at three before the sum: 2 stars on a first win give 2 x 10 x 2 = 40,
    /// and 7 stars on a repeat give 3 x 10 = 30.
    /// </summary>
    [Theory]
    [InlineData(3, true, 60)]
    [InlineData(3, false, 30)]
    [InlineData(2, true, 40)]
    [InlineData(1, false, 10)]
    [InlineData(0, true, 0)]
    [InlineData(7, false, 30)] // never more than three stars
    public void Reward_is_ten_coins_a_star_doubled_on_a_first_win(int stars, bool firstWin, int coins) =>
        Assert.Equal(coins, new CoinReward().For(stars, firstWin));

    [Fact]
    public void A_won_level_pays_once_the_first_win_bonus_once_and_the_finish_screen_shows_it()
    {
        TestHost host = Start();
        WinWithoutDrags(host);
        var screen = host.Scene.FindFirst<TWLevelFinishScreen>()!;
        Assert.Equal("60", host.Scene.Find("Reward line")!.Transform.Find("Amount")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal(60, Coins(host).CurrentAmount);
        Assert.True(host.Scene.Find("First win")!.ActiveSelf);
        screen.Show(); // a second call shows nothing new and pays nothing
        // As long a wait as the one after a win, so a second payment, if one were queued, would
        // have landed before the check.
        host.Seconds(1.5f);
        Assert.Equal(60, Coins(host).CurrentAmount);
        Assert.Equal(60, host.Engine.Progress.GetInt("coins"));

        // The same level again: no first-win bonus this time.
        host.Engine.Settings.SetInt(StoredLevel.Key, 0);
        // Continue loads the level held in the setting, which the line above has put back to 0.
        screen.OnContinueClick();
        host.Seconds(1.2f);
        Assert.Equal(60, Coins(host).CurrentAmount);
        WinWithoutDrags(host);
        // The repeat adds 3 x 10 = 30 to the 60 already held.
        Assert.Equal(90, Coins(host).CurrentAmount);
        Assert.False(host.Scene.Find("First win")!.ActiveSelf);
        host.Seconds(3f); // the HUD's counter counts up with the win panel's as the coins fly in
        Assert.Equal("90", host.Scene.Find("HUD")!.Transform.Find("Coins")!.GetChild(1).SceneObject.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void Files_written_by_an_earlier_version_open_the_game_as_they_did()
    {
        // Byte for byte what the game wrote before progress moved out of the engine.
        File.WriteAllText(Path.Combine(_dir, StoredSettings.FileName), "{\n  \"levelIndex\": 2\n}");
        File.WriteAllText(ProgressFile, """
            {
              "version": 1,
              "furthestLevel": 2,
              "bestStars": [3, 2],
              "sound": false,
              "volume": 0.4,
              "coins": 150,
              "lookOwned": "hat-cap",
              "lookWorn": "hat-cap",
              "trajectoryGuide": 0,
              "hintFailedLevel": 2,
              "hintFailures": 1
            }
            """);
        // Opened by hand because Start would write its own level over the planted levelIndex of 2.
        var folder = DataFolder.Open(_dir);
        _opened.Add(folder);
        var host = new TestHost(new Engine { Settings = StoredSettings.Open(folder), Progress = ProgressStore.Open(folder) });
        host.Input.ScreenSize = new Vec2(540, 960);
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene("game");
        host.Seconds(1.2f);

        ProgressStore progress = host.Engine.Progress;
        Assert.Null(progress.Notice);
        // The stored index 2 counts from 0, while GetCurrentLevel counts from 1 and so gives 3.
        Assert.Equal(3, LevelManager.Instance!.GetCurrentLevel());
        Assert.Equal((3, 2, 5), (progress.BestStars(0), progress.BestStars(1), progress.TotalStars));
        // A furthestLevel of 2 opens index 2 itself and nothing beyond it.
        Assert.True(progress.IsUnlocked(2) && !progress.IsUnlocked(3));
        Assert.Equal((false, 0.4f), (progress.SoundOn, progress.Volume));
        Assert.Equal(150, Coins(host).CurrentAmount);
        Assert.Equal("Cap", Catalog(host).Worn(LookKind.Hat)!.Name);
        Assert.False(TrajectoryGuide.IsOnInSettings(progress));
        Assert.Empty(folder.Reports);
    }

    [Fact]
    public void A_level_never_won_pays_the_first_win_bonus_even_when_later_levels_are_already_open()
    {
        // Levels opened without winning the first (by an older version's command-line runs, say).
        File.WriteAllText(ProgressFile, """{ "version": 1, "furthestLevel": 5, "bestStars": [] }""");
        TestHost host = Start();
        WinWithoutDrags(host);
        Assert.True(LevelManager.Instance!.IsFirstWin);
        // The full 60 shows that the bonus depends on this level's own stars, which are empty
        // here, and not on furthestLevel.
        Assert.Equal(60, Coins(host).CurrentAmount);
        Assert.True(host.Scene.Find("First win")!.ActiveSelf);
    }

    [Fact]
    public void A_win_is_one_write_a_game_killed_after_it_keeps_the_stars_the_open_level_and_the_coins()
    {
        // Saves must land at once here, so that the write counter below follows the game's own
        // steps and not a background thread's timing.
        TestHost host = Start(savesInBackground: false);
        DataFolder folder = _opened[^1];
        // Counts only progress files, as the name test comes first in the condition. The hook is
        // set after Start, so writes made while loading are not counted. Opening number 1 succeeds
        // and number 2 throws, so anything a win left for a second write would be lost.
        int progressWrites = 0;
        // The first write of the progress after the win lands; then the game is as good as killed.
        folder.OpenTemporary = path => Path.GetFileName(path).StartsWith(ProgressStore.FileName, StringComparison.Ordinal) && ++progressWrites > 1
            ? throw new IOException("the game was killed")
            : new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        WinWithoutDrags(host);
        // The hook is still in place, so a further progress write made while closing fails too and
        // cannot rescue what the first one missed.
        Quit();

        TestHost again = Start(level: 1);
        Assert.Equal((3, true), (again.Engine.Progress.BestStars(0), again.Engine.Progress.IsUnlocked(1)));
        Assert.Equal(60, Coins(again).CurrentAmount);
    }

    [Fact]
    public void Coins_still_on_their_way_are_kept_when_the_game_closes()
    {
        TestHost host = Start();
        Coins(host).AddToCurrency(25, isInstant: false);
        // No frame runs between the addition and this call, so closing itself has to bring the 25
        // coins into the saved balance.
        Quit(); // closed before the queued addition lands

        Assert.Equal(25, Coins(Start()).CurrentAmount);
    }

    /// <summary>Gives the player <paramref name="coins"/>, opens the shop and returns the buy button of look <paramref name="id"/>.</summary>
    private static LookBuyButton OpenShopWith(TestHost host, int coins, string id, out int look)
    {
        Coins(host).AddToCurrency(coins, isInstant: true);
        host.Frames(2);
        // One index serves both the catalogue and shop.Rows, so the rows must stay in catalogue
        // order.
        look = Look(host, id);
        LookShop shop = host.Scene.FindFirst<LookShop>()!;
        shop.Open();
        host.Frames(1);
        return shop.Rows[look].BuyButton!;
    }

    [Fact]
    public void A_purchase_short_of_coins_is_refused_and_changes_nothing()
    {
        TestHost host = Start();
        LookBuyButton button = OpenShopWith(host, coins: 20, "shirt-gold", out int gold);
        Assert.Equal(TWUpgradeButton.ButtonState.NotEnoughMoney, button.State);

        button.OnUpgradeClick(); // refused even when clicked past the greyed button
        // Goes round the button to the catalogue itself, which must refuse on its own account.
        Assert.False(Catalog(host).Buy(gold));

        Assert.Equal(20, Coins(host).CurrentAmount);
        Assert.False(Catalog(host).IsOwned(gold));
        Assert.Equal("Red shirt", Catalog(host).Worn(LookKind.Shirt)!.Name);
        // The stored balance is checked beside the live one, as a refused purchase must not reach
        // the progress either.
        Assert.Equal(20, host.Engine.Progress.GetInt("coins"));
    }

    [Fact]
    public void A_purchase_made_is_paid_worn_and_kept_with_the_balance_across_a_restart()
    {
        TestHost host = Start();
        LookBuyButton button = OpenShopWith(host, coins: 100, "hat-cap", out int cap);
        Assert.Equal(TWUpgradeButton.ButtonState.Purchasable, button.State);

        button.OnUpgradeClick();
        host.Frames(2);
        Assert.Equal(TWUpgradeButton.ButtonState.MaxLevel, button.State);
        // The cap costs 60, so 100 coins leave 40.
        Assert.Equal(40, Coins(host).CurrentAmount);
        // Buying also puts the look on; nothing here has called Wear.
        Assert.True(Catalog(host).IsWorn(cap));
        // The pop-up's component sits on a parent object, and its first child is the part that is
        // shown and hidden.
        SceneObject popup = host.Scene.FindFirst<TWLevelUpPopup>()!.Transform.GetChild(0).SceneObject;
        Assert.True(popup.ActiveSelf, "the unlock pop-up shows");
        // The key is held for a frame and then released, making a single press. It must close only
        // the pop-up and leave the shop beneath open.
        host.Input.SetKey(Key.Escape, true);
        host.Frames();
        host.Input.SetKey(Key.Escape, false);
        host.Frames();
        Assert.False(popup.ActiveSelf, "Esc closes the pop-up first");
        Assert.True(host.Scene.FindFirst<LookShop>()!.IsOpen);
        // A band is another kind of look than a hat, so wearing one must leave the cap on after
        // the restart.
        Catalog(host).Wear(Look(host, "band-white"));
        Quit();

        TestHost again = Start();
        Assert.Equal(40, Coins(again).CurrentAmount);
        Assert.True(Catalog(again).IsOwned(Look(again, "hat-cap")));
        Assert.Equal("Cap", Catalog(again).Worn(LookKind.Hat)!.Name);
        Assert.Equal("Cap", again.Scene.FindFirst<HeroLook>()!.Hat!.Name);
    }

    [Theory]
    [InlineData("{ not json")] // a damaged file: set aside, play starts fresh
    [InlineData("{ \"version\": 1, \"coins\": \"lots\", \"lookOwned\": 7, \"lookWorn\": \"shirt-gold,nonsense\" }")] // damaged values only
    [InlineData("{ \"version\": 1, \"coins\": -500 }")]   // coins are never below 0
    [InlineData("{ \"version\": 1, \"coins\": 1e12 }")]
    [InlineData("{ \"version\": 1, \"coins\": 12.5 }")]
    [InlineData("{ \"version\": 1, \"coins\": 1000000000 }")] // past the ceiling
    public void A_damaged_progress_file_starts_with_no_coins_and_the_first_looks(string content)
    {
        File.WriteAllText(ProgressFile, content);
        TestHost host = Start();

        // Bad amounts are dropped, not clamped or rounded: 12.5 gives 0 and not 12, and 1000000000
        // gives 0 and not the ceiling.
        Assert.Equal(0, Coins(host).CurrentAmount);
        // In the case that names shirt-gold as worn, lookOwned is a number and grants nothing, so
        // the shirt falls back to the first one.
        Assert.Equal("Red shirt", Catalog(host).Worn(LookKind.Shirt)!.Name);
        Assert.False(Catalog(host).IsOwned(Look(host, "shirt-gold")));
        Assert.Null(host.Scene.FindFirst<HeroLook>()!.Hat);
        Assert.True(host.Scene.FindFirst<LevelManager>() != null);
    }

    [Fact]
    public void The_worn_look_dresses_the_hero_in_the_level_and_changes_nothing_in_play()
    {
        (Vec3 Position, string Bodies) Fling(bool dressed)
        {
            // Both runs must start from the same empty progress. File.Delete does nothing when the
            // file is not there yet.
            File.Delete(ProgressFile);
            TestHost host = Start();
            if (dressed)
            {
                Coins(host).AddToCurrency(1000, isInstant: true);
                host.Frames(2);
                foreach (string id in new[] { "shirt-gold", "band-pink", "hat-top", "trail-sparks" }) Assert.True(Catalog(host).Buy(Look(host, id)));
                Quit();
                host = Start(); // the next level load wears what was bought
                Assert.Equal("Top hat", host.Scene.FindFirst<HeroLook>()!.Hat!.Name);
                Assert.NotNull(host.Scene.FindFirst<HeroLook>()!.Trail);
                // Chest and upper arms are drawn gold; nothing drawn keeps the red shirt.
                var drawn = host.Scene.FindAll<MeshRenderer>().Where(r => r.Enabled).ToList();
                var shirt = drawn.Where(r => r.SceneObject.Name is "Chest" or "UpperArmLeft" or "UpperArmRight" && r.Material?.Name == "hero-look-shirt").ToList();
                // Assert.All passes on an empty list, so the count has to be checked before the
                // colours.
                Assert.Equal(3, shirt.Count);
                Assert.All(shirt, r => Assert.Equal(new ColorRGBA(1f, 196f / 255f, 61f / 255f), r.Material!.Color));
                Assert.DoesNotContain(drawn, r => r.Material?.Name == "hero");
            }
            // Lists each body's name, mass and number of colliders, so a look that added a body,
            // weight or collider would change the text. It is taken before the drag.
            string bodies = string.Join(";", host.Scene.FindAll<PhysicsBody>().Select(b => $"{b.SceneObject.Name}:{b.Mass}:{b.SceneObject.GetComponentsInChildren<Collider>().Count}"));
            host.Drag(new Vec2(560, 760), new Vec2(100, 540));
            host.Seconds(1f);
            Vec3 position = LevelManager.Instance!.Player!.Position;
            // Closes the folder so that the next run can delete the progress file and open the
            // directory afresh.
            Quit();
            return (position, bodies);
        }

        var plain = Fling(dressed: false);
        var dressed = Fling(dressed: true);
        Assert.Equal(plain.Bodies, dressed.Bodies);
        // Compared without tolerance: the same drag over the same frames must end at exactly the
        // same position, so this also relies on the simulation being repeatable.
        Assert.Equal(plain.Position, dressed.Position);
    }
}
