/*
 * Drives the workshop screen over the whole display built by UiFixture and checks what a purchase
 * does to cash, levels, labels and buttons. Open puts prices, cash and the engine level in place
 * and then shows the screen; the tests after that call the upgrade methods, invoke a button's
 * click or feed scripted keys. A price table is indexed by level, so going from level 0 to 1 costs
 * prices[1], and the last index is the top level. Input goes through the static Input.Source, and
 * a scripted key is held for a frame and then released for another.
 */
using Assets.Source.DataControl.GameData;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.Tests.UI;

/// <summary>The workshop: each row offers the next level at its price, and buying takes the money.</summary>
[Collection(UiSceneCollection.Name)]
public class UpgradeTests : GameTest
{
    /// <summary>
    /// Cash, level and prices are set before the screen is activated, so it opens on these values.
    /// The fixture is disposed on return, which only ends its recording of game states: callers can
    /// use the scene, but states gains nothing more.
    /// </summary>
    private static UiFixture Open(int[] prices, int cash, int engine = 0)
    {
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        f.data.userCash = cash;
        f.data.upgradesData.engine = engine;
        f.g.upgrades.master.prices = prices;
        f.g.upgrades.screen.SetActive(true);
        return f;
    }

    /// <summary>
    /// The price of level 1 is 100. With 100 the purchase leaves exactly 0; with 99 the button is
    /// disabled, the reason reads "1 more needed", and cash and level stay as they were.
    /// </summary>
    [Theory]
    [InlineData(100, true, 0, 1)]
    [InlineData(99, false, 99, 0)]
    public void Buying_takes_the_price_when_the_money_is_there_and_nothing_when_one_unit_is_missing(int cash, bool interactable, int cashAfter, int levelAfter)
    {
        var f = Open([0, 100, 200, 400], cash);
        Assert.Equal(interactable, f.g.upgrades.engineBuy.interactable);
        Assert.True(f.g.upgrades.engineBuy.sceneObject.activeSelf);
        HeadlessHost.RunFrames(1);
        var why = f.g.upgrades.screen.transform.FindDeep("EngineRow")!.Find("BuyButtonReason")!.sceneObject.GetComponent<Text>()!;
        Assert.Equal(!interactable, why.enabled);
        if (!interactable) Assert.Equal($"{100 - cash} more needed", why.text);

        // Called directly and not through the button, so the refusal at 99 has to come from the
        // method itself.
        f.g.upgrades.master.UpgradeEngine();
        Assert.Equal(cashAfter, f.data.userCash);
        Assert.Equal(levelAfter, f.data.upgradesData.engine);
        Assert.Equal(0, f.data.upgradesData.brakes);
        // The label names the level on offer, one above the level owned: owning 1 shows "LEVEL 2".
        Assert.Equal(levelAfter == 1 ? "LEVEL 2" : "LEVEL 1", f.g.upgrades.master.engineLevelText!.text);
    }

    /// <summary>
    /// The label is the owned level plus one, held within the table: level 2 offers 3 at prices[3]
    /// = 400, and level 3 has nothing above it, so its button goes away. A level of -5 counts as 0,
    /// and int.MaxValue must not wrap round when one is added.
    /// </summary>
    [Theory]
    [InlineData(0, "LEVEL 1", "100", true)]
    [InlineData(2, "LEVEL 3", "400", true)]
    [InlineData(3, "LEVEL 3", null, false)]
    [InlineData(int.MaxValue, "LEVEL 3", null, false)] // out of the table: counted as its top
    [InlineData(-5, "LEVEL 1", "100", true)]
    public void A_row_names_the_level_on_offer_and_at_the_top_only_the_level(int level, string label, string? price, bool button)
    {
        var f = Open([0, 100, 200, 400], 10_000, level);
        Assert.Equal(label, f.g.upgrades.master.engineLevelText!.text);
        Assert.Equal(button, f.g.upgrades.engineBuy.sceneObject.activeSelf);
        if (price != null) Assert.Equal(price, f.g.upgrades.master.enginePriceText!.text);
    }

    /// <summary>
    /// Uses the price table the display is built with. Levels run from 0 to TopUpgradeLevel, so the
    /// table needs one entry more than the top level.
    /// </summary>
    [Fact]
    public void The_workshop_sells_up_to_the_top_level_a_save_may_hold()
    {
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        Assert.Equal(DataContainer.TopUpgradeLevel + 1, f.g.upgrades.master.prices.Length);

        f.data.userCash = 1_000_000;
        // A level beyond the table counts as the top, so the upgrade call must leave the money
        // alone.
        f.data.upgradesData.brakes = int.MaxValue;
        f.g.upgrades.screen.SetActive(true);
        f.g.upgrades.master.UpgradeBrakes();
        Assert.Equal(1_000_000, f.data.userCash);
        Assert.False(f.g.upgrades.brakesBuy.sceneObject.activeSelf);
    }

    /// <summary>
    /// With index 0 alone the top level is 0, so the rows read "LEVEL 0" and have no buy button,
    /// however much cash there is.
    /// </summary>
    [Fact]
    public void A_price_table_of_one_entry_offers_nothing()
    {
        var f = Open([0], 10_000);
        foreach (var (text, btn) in new[] { (f.g.upgrades.master.engineLevelText, f.g.upgrades.engineBuy), (f.g.upgrades.master.brakesLevelText, f.g.upgrades.brakesBuy), (f.g.upgrades.master.tiresLevelText, f.g.upgrades.tiresBuy) })
        {
            Assert.Equal("LEVEL 0", text!.text);
            Assert.False(btn.sceneObject.activeSelf);
        }
    }

    /// <summary>
    /// The row number picks the buy button. All three rows start at level 0 and cost 100, so 300
    /// becomes 200 and 50 stays 50.
    /// </summary>
    [Theory]
    [InlineData(0, 300)]  // bought
    [InlineData(1, 300)]
    [InlineData(2, 300)]
    [InlineData(0, 50)]   // refused: not enough money
    public void Buying_plays_no_click_where_closing_the_workshop_does(int row, int cash)
    {
        var f = Open([0, 100, 200, 400], cash);
        var click = f.g.audio.buttonClickSource!;
        var buy = new[] { f.g.upgrades.engineBuy, f.g.upgrades.brakesBuy, f.g.upgrades.tiresBuy }[row];

        buy.onClick.Invoke();
        HeadlessHost.RunFrames(1);
        Assert.Equal(cash >= 100 ? cash - 100 : cash, f.data.userCash);
        Assert.False(click.isPlaying);

        // The close button uses the same audio source, which shows that the silence after buying
        // is not due to a source that cannot play.
        f.g.upgrades.closeButton.onClick.Invoke();
        Assert.True(click.isPlaying);
    }

    [Fact]
    public void The_buy_buttons_work_from_their_keys_and_leave_the_other_rows_alone()
    {
        var f = Open([0, 100, 200, 400], 300);
        var keys = new ScriptedInput();
        Input.Source = keys;
        // D3 belongs to the tires row. One press buys one level: 300 - 100 = 200.
        keys.Hold(Key.D3);
        HeadlessHost.RunFrames(1);
        keys.ReleaseAll();
        HeadlessHost.RunFrames(1);
        Assert.Equal(1, f.data.upgradesData.tires);
        Assert.Equal(200, f.data.userCash);
        Assert.Equal(0, f.data.upgradesData.engine);
        Assert.Equal("LEVEL 2", f.g.upgrades.master.tiresLevelText!.text);
    }

    [Fact]
    public void Keys_of_the_open_workshop_never_work_the_screen_behind_it()
    {
        using var f = new UiFixture();
        HeadlessHost.RunFrames(1);
        f.g.startMenu.playButton.onClick.Invoke();
        f.data.userCash = 5000;
        f.g.upgrades.screen.SetActive(true);
        HeadlessHost.RunFrames(1);
        var keys = new ScriptedInput();
        Input.Source = keys;
        // The one press must reach the workshop alone: the engine goes up to 1, while the mode
        // menu stays shown and the level list stays closed.
        keys.Hold(Key.D1);
        HeadlessHost.RunFrames(1);
        keys.ReleaseAll();
        HeadlessHost.RunFrames(1);
        Assert.Equal(1, f.data.upgradesData.engine);
        Assert.True(f.g.modeMenu.screen.activeSelf);
        Assert.False(f.g.levelsMenu.screen.activeSelf);

        // Escape closes the workshop, after which the menu behind must take input again.
        keys.Hold(Key.Escape);
        HeadlessHost.RunFrames(1);
        keys.ReleaseAll();
        HeadlessHost.RunFrames(2);
        Assert.False(f.g.upgrades.screen.activeSelf);
        Assert.True(f.g.modeMenu.careerButton.IsInteractable());
    }
}
