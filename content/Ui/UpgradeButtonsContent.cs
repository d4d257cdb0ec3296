/*
 * Builds the upgrade buttons and wires each one to the component that drives it. Build walks the
 * UpgradeButtons table, and BuildButton turns each row into an image carrying a
 * VehicleUpgradeUIButton and a clickable Button. The child objects the component must reach later
 * are stored in its fields. PriceState and LockedState make states that share one place and size
 * and start inactive, so which one shows is decided outside this class.
 */
using System.Numerics;
using Engine;
using Tessivar.UI;
using static GameContent.Ui.EconomyTables;

namespace GameContent.Ui;

/// <summary>
/// The HUD's three upgrade buttons (armour, power, fuel), each with its six state objects: for
/// coins, for a video, not enough coins, the level's cap, the round's cap and the maximum level; the
/// power button also has its power-gain circle. The group is anchored to the top centre of its parent.
/// </summary>
public static class UpgradeButtonsContent
{
    static readonly Vector2 StateSize = new(150, 44);
    /// <summary>
    /// The states are stacked at this one position, so they cover one another if more than one is
    /// active.
    /// </summary>
    static readonly Vector2 StatePosition = new(0, -66);

    /// <summary>Builds the group under a parent and gives the buttons to the manager in its order.</summary>
    public static RectTransform Build(Transform parent, VehicleUpgradeManager manager, UiKit kit)
    {
        // Both vectors are zero, so the group adds no offset or extent of its own and the table's
        // positions place the buttons.
        var group = UiKit.Rect("UpgradeButtons", parent, Vector2.Zero, Vector2.Zero, anchor: new Vector2(0.5f, 1f));
        // Buttons are appended in table order and the list isn't cleared, so a second Build with
        // the same manager adds another set behind the first.
        foreach (var row in UpgradeButtons) manager.upgradeButtons.Add(BuildButton(group, row, kit));
        return group;
    }

    static VehicleUpgradeUIButton BuildButton(Transform parent, UpgradeButtonRow row, UiKit kit)
    {
        var background = UiKit.Image(row.Name, parent, row.Position, UpgradeButtonSize, Hex(ButtonBackground).WithAlpha(0.9f));
        var go = background.GameObject;
        var button = go.AddComponent<VehicleUpgradeUIButton>();
        button.background = background;
        // The click is bound by method name; nameof keeps that name right when the method is
        // renamed.
        go.AddComponent<Button>().OnClick.Bind(button, nameof(VehicleUpgradeUIButton.TryToUpgrade));

        Color main = Hex(row.Colour), second = Hex(row.SecondColour);
        // Every button knows the colours of all three stats: it takes those of the stat it is bound to.
        foreach (var other in UpgradeButtons)
        {
            Color colour = Hex(other.Colour), sec = Hex(other.SecondColour);
            // A row of another type is passed over here, and a stat without a row leaves its pair
            // of colours unset.
            switch (other.Type)
            {
                case UpgradeType.enginePower: (button.power, button.powerSec) = (colour, sec); break;
                case UpgradeType.health: (button.armor, button.armorSec) = (colour, sec); break;
                case UpgradeType.fuel: (button.fuel, button.fuelSec) = (colour, sec); break;
            }
        }

        var stripe = UiKit.Image("Stripe", go.Transform, new Vector2(0, 88), new Vector2(170, 24), main);
        stripe.RaycastTarget = false;
        button.upgradeTxt = kit.Phrase("Name", stripe.Transform, Vector2.Zero, new Vector2(160, 22), row.Phrase, 18, Color.White);

        // Disc and glyph share a centre: 84 against 54 leaves 15 units of disc around the glyph.
        var iconBack = UiKit.Image("IconBack", go.Transform, new Vector2(0, 26), new Vector2(84, 84), second, kit.Disc);
        button.underBigIcon.Add(iconBack);
        button.vehicleIcon = UiKit.Image("Icon", go.Transform, new Vector2(0, 26), new Vector2(54, 54), main, Glyph(kit, row.Glyph));

        kit.Phrase("LevelCaption", go.Transform, new Vector2(-28, -26), new Vector2(90, 20), "LEVEL", 14, Hex("#B8C2CC"));
        button.lvlTxts.Add(kit.Literal("Level", go.Transform, new Vector2(42, -26), new Vector2(40, 20), "01", 16, Color.White));

        button.forCoins = PriceState("ForCoins", go.Transform, ForCoinsColour, kit, kit.Coin, Hex(CoinColour), Color.White, out button.priceTxt, out button.coinsIcon);
        button.forVideo = PriceState("ForVideo", go.Transform, ForVideoColour, kit, kit.Play, Color.White, Hex("#E4D6FF"), out button.videoPriceTxt, out button.videoIcon);
        // The component gets only the price label of this state, so the dimmed coin is discarded.
        button.notEnoughCoins = PriceState("NotEnoughCoins", go.Transform, NotEnoughCoinsColour, kit, kit.Coin, Hex(CoinColour).WithAlpha(0.5f), Hex(ShortPriceColour), out button.notEnoughCoinsPriceTxt, out _);
        button.lockedLevelCap = LockedState("LockedLevelCap", go.Transform, "NEXT LEVEL", kit);
        button.lockedRoundCap = LockedState("LockedRoundCap", go.Transform, "NEXT VEHICLE", kit);
        // Built by hand because it has neither a price nor a padlock.
        var maxed = UiKit.Image("MaxedLevel", go.Transform, StatePosition, StateSize, Hex(MaxedColour), active: false);
        kit.Phrase("Text", maxed.Transform, Vector2.Zero, StateSize, "MAX", 20, Hex(ButtonBackground));
        button.maxedLevel = maxed.GameObject;

        // The other buttons leave these three power fields unset, so code that reads them must
        // allow for that.
        if (row.Type == UpgradeType.enginePower)
        {
            // The power gain pops up over the button's corner and fades.
            var circle = UiKit.Image("PowerCircle", go.Transform, new Vector2(62, 78), new Vector2(64, 64), new Color(1f, 0f, 0f, 0f), kit.Disc);
            // The circle starts with alpha 0 and overlaps the button's corner, so it is kept out
            // of pointer hits.
            circle.RaycastTarget = false;
            button.powerCircleImage = circle;
            button.powerCircleRectTrans = circle.RectTransform;
            button.powerInformation = kit.Literal("Power", circle.Transform, Vector2.Zero, new Vector2(56, 30), "20", 20, Color.White);
        }
        return button;
    }

    /// <summary>
    /// Returns the whole state for switching on and off, and hands out the parts that change. The
    /// icon ends at -48 + 14 = -34, just where the price box starts (16 - 50).
    /// </summary>
    static GameObject PriceState(string name, Transform parent, string colour, UiKit kit, Sprite icon, Color iconColour, Color textColour,
        out Label? price, out Image? iconImage)
    {
        var state = UiKit.Image(name, parent, StatePosition, StateSize, Hex(colour), active: false);
        iconImage = UiKit.Image("Icon", state.Transform, new Vector2(-48, 0), new Vector2(28, 28), iconColour, icon);
        price = kit.Literal("Price", state.Transform, new Vector2(16, 0), new Vector2(100, 32), "0", 22, textColour);
        return state.GameObject;
    }

    /// <summary>
    /// The phrase is fixed, so only the object itself is returned and no label is handed out.
    /// </summary>
    static GameObject LockedState(string name, Transform parent, string phrase, UiKit kit)
    {
        var state = UiKit.Image(name, parent, StatePosition, StateSize, Hex(LockedColour), active: false);
        UiKit.Image("Padlock", state.Transform, new Vector2(-56, 0), new Vector2(24, 24), Hex("#B8C2CC"), kit.Padlock);
        kit.Phrase("Text", state.Transform, new Vector2(14, 0), new Vector2(112, 30), phrase, 15, Hex("#B8C2CC"));
        return state.GameObject;
    }

    /// <summary>
    /// Any name but "shield" and "bolt" gives the drop, so a misspelt glyph raises no error.
    /// </summary>
    static Sprite Glyph(UiKit kit, string name) => name switch
    {
        "shield" => kit.Shield,
        "bolt" => kit.Bolt,
        _ => kit.Drop,
    };
}
