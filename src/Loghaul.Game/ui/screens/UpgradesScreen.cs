/*
 * Builds the workshop window once and keeps handles to its widgets for the code that opens it.
 * Build lays out the dialog and three part rows, collects each row's widgets, then adds an
 * UpgradeMaster to the screen object, hands it those widgets and the prices, and connects the buy
 * buttons to it. While a buy button is greyed out, its reason label asks MissingMoney for a text,
 * which reads the player's cash and part levels from DataContainer. Rows, collected widgets and
 * part numbers share one order: engine, brakes, tyres.
 */
using System.Numerics;
using Assets.Source.Audio;
using Assets.Source.DataControl.GameData;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;

namespace Loghaul.Game.UI.Screens;

/// <summary>The workshop ("UpgradesScreen"): the engine, the brakes and the tyres, each with its level, price and buy button.</summary>
public sealed class UpgradesScreen
{
    public SceneObject screen { get; private set; } = null!;
    public Button closeButton { get; private set; } = null!;
    public Button engineBuy { get; private set; } = null!;
    public Button brakesBuy { get; private set; } = null!;
    public Button tiresBuy { get; private set; } = null!;

    /// <summary>Sells the upgrades and writes their levels and prices.</summary>
    public UpgradeMaster master { get; private set; } = null!;

    /// <summary>
    /// Build is the only way to get an instance, since the properties start as null and are filled
    /// there step by step.
    /// </summary>
    private UpgradesScreen() { }

    /// <summary>
    /// Builds the window under <paramref name="canvas"/> with the upgrade <paramref name="prices"/> by level; B on the
    /// gamepad closes it (<paramref name="pad"/>).
    /// </summary>
    public static UpgradesScreen Build(Transform canvas, int[] prices, GamepadShortcuts pad)
    {
        var u = new UpgradesScreen();
        u.screen = Ui.Screen(canvas, "UpgradesScreen");
        var t = u.screen.transform;
        Ui.Backdrop(t);
        var panel = Ui.Dialog(t, "Panel", "WORKSHOP", 800, 500, GameIcons.Wrench);
        // The money counter sits on the panel's own object, so its Image is the whole money panel.
        // The 84 offset clears the close button, which takes up 18 to 70 from the right edge.
        Ui.Money(panel.transform).GetComponent<Image>()!.At(Anchor.TopRight, -84, -18, 160, 52);
        u.closeButton = Ui.IconButton(panel.transform, "CloseButton", Icon.Close, () =>
        {
            AudioMaster.instance?.ButtonClick();
            u.screen.SetActive(false);
        }, Key.Escape, keyHint: "Esc").At(Anchor.TopRight, -18, -18, 52, 52);

        var rows = new (string name, string title, Icon icon, string text)[]
        {
            ("Engine", "ENGINE", GameIcons.Engine, "More pull on the climbs with a full load"),
            ("Brakes", "BRAKES", GameIcons.Brake, "Shorter stops on the steep descents"),
            ("Tires", "TYRES", GameIcons.Tire, "More grip in mud, snow and tight bends"),
        };
        // Holds each row's widgets until the master is created after the loop; the index is the
        // part number.
        var texts = new (Text level, Text price, Button buy)[3];
        for (int i = 0; i < 3; i++)
        {
            var r = rows[i];
            var row = Widgets.Panel(panel.transform, r.name + "Row", UiTheme.panel, 12f);
            // Rows are 108 high at a step of 124, so tops lie at 96, 220 and 344 and the last ends
            // at 452 of the panel's 500.
            row.At(Anchor.Top, 0, -96 - i * 124, 720, 108);
            Widgets.Icon(row.transform, "Icon", r.icon, UiTheme.accent).At(Anchor.Left, 20, 0, 60, 60);
            var name = Widgets.Label(row.transform, "Name", r.title, 22f, FontWeight.Bold, TextAnchor.MiddleLeft);
            name.wrap = false;
            name.At(Anchor.TopLeft, 100, -16, 140, 32);
            var desc = Ui.Body(row.transform, "Text", r.text, 15f, alignment: TextAnchor.MiddleLeft);
            desc.At(Anchor.TopLeft, 100, -52, 300, 40);
            var level = Widgets.Label(row.transform, "Level", "", 15f, FontWeight.Bold, TextAnchor.MiddleLeft, UiTheme.accent);
            level.wrap = false;
            level.At(Anchor.TopLeft, 250, -18, 110, 30);
            var priceGroup = Widgets.Group(row.transform, "Price");
            priceGroup.Place(Anchor.Right, new Vector2(-176, 0), new Vector2(120, 40));
            Widgets.Icon(priceGroup.transform, "Coin", GameIcons.Coin, Ui.Coin).At(Anchor.Left, 0, 0, 28, 28);
            var price = Widgets.Label(priceGroup.transform, "Amount", "", 22f, FontWeight.Bold, TextAnchor.MiddleLeft);
            price.wrap = false;
            price.rectTransform.Fill(36, 0, 0, 0);
            // The click action is empty because the master does not exist yet; the real handlers
            // are added below. Keys 1, 2 and 3 follow the row order.
            var buy = Ui.Button(row.transform, "BuyButton", "BUY", Icon.Plus, () => { }, Key.D1 + i, ButtonStyle.Accent, fontSize: 18f)
                .At(Anchor.Right, -20, 6, 140, 56);
            // The lambda needs its own copy: the loop variable is shared and would be 3 by the
            // time the reason is asked for, making each row report the tyres.
            int part = i;
            Ui.Reason(row.transform, buy, () => MissingMoney(u.master.prices, part)).At(Anchor.BottomRight, -20, 6, 180, 18);
            texts[i] = (level, price, buy);
        }
        u.master = u.screen.AddComponent<UpgradeMaster>(m =>
        {
            m.prices = prices;
            (m.engineLevelText, m.enginePriceText, m.engineBtn) = texts[0];
            (m.brakesLevelText, m.brakesPriceText, m.brakesBtn) = texts[1];
            (m.tiresLevelText, m.tiresPriceText, m.tiresBtn) = texts[2];
        });
        u.engineBuy = texts[0].buy;
        u.brakesBuy = texts[1].buy;
        u.tiresBuy = texts[2].buy;
        u.engineBuy.onClick.AddListener(u.master.UpgradeEngine);
        u.brakesBuy.onClick.AddListener(u.master.UpgradeBrakes);
        u.tiresBuy.onClick.AddListener(u.master.UpgradeTires);

        pad.Add(GamepadButton.B, u.closeButton);
        return u;
    }

    /// <summary>What the BUY of a part (0 engine, 1 brakes, 2 tyres) lacks: the money still missing for its next level.</summary>
    public static string MissingMoney(int[] prices, int part)
    {
        var d = DataContainer.instance;
        if (d?.upgradesData == null) return "";
        // Prices are indexed by the level being bought. At engine level 1 with prices[2] = 500 and
        // 350 in cash, the text is "150 more needed"; past the end of the array there is no next
        // level, so it is empty.
        int next = (part switch { 0 => d.upgradesData.engine, 1 => d.upgradesData.brakes, _ => d.upgradesData.tires }) + 1;
        return next < prices.Length ? $"{Math.Max(0, prices[next] - d.userCash)} more needed" : "";
    }
}
