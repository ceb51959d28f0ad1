/*
 * Plays through the sample shop screen headlessly, from the launch event to a purchase and a price
 * rise. The test copies the real screen content into the scratch folder and seeds cash and price
 * before booting, so the first look already has values to compare. After that, storage writes and
 * events act at once, while pointer taps need frames to be stepped.
 */
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

public class WidgetSampleScreenTests
{
    [Fact]
    public void The_sample_shop_opens_on_launch_and_gates_its_buy_button_on_the_price()
    {
        using var h = new WidgetTestHost();
        h.UseGameContent("ui/SampleScreen.json");
        h.Seed(s => { s.SetValue(StorageIds.Cash, 100); s.SetValue(StorageIds.SlingUpgradePrice, 150); });
        SceneObject ui = null!;
        h.Boot(() =>
        {
            ui = SceneObject.Instantiate(h.Runtime.Content.LoadTemplate("ui/SampleScreen"));
            // Must match the name of the template's root, because the host looks it up in the
            // scene to put it on the bootstrap's ordered list.
            return new[] { ui };
        }, "Interface");
        var shop = ui.Transform.Children[0].SceneObject;
        SceneObject Part(string name) => shop.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name == name);
        string Label(string name) => Part(name).GetComponent<Text>()!.text;

        Assert.False(shop.ActiveSelf);
        h.Bus.InvokeEvent(EventsIds.GameLaunched);
        Assert.True(shop.ActiveSelf);
        Assert.Equal(("Coins: 100", "Stronger slingshot: 150 coins"), (Label("Coins"), Label("Price")));
        Assert.Equal((false, true), (Part("Buy").ActiveSelf, Part("Short").ActiveSelf));

        h.Storage.SetValue(StorageIds.Cash, 1250);
        Assert.Equal("Coins: 1,250", Label("Coins"));
        Assert.Equal((true, false), (Part("Buy").ActiveSelf, Part("Short").ActiveSelf));

        var bought = 0;
        h.Bus.AddAction(EventsIds.UpgradeSlingshot, () => bought++);
        // Pointer y grows upwards: 335 hits the buy button and 220, further down, the sound
        // toggle.
        Pointer.Play(new PointerScript().Tap(new Vector2(640, 335)).Wait(1).Tap(new Vector2(640, 220)));
        h.Step(6);
        Assert.Equal(1, bought);
        Assert.Equal("Sound: Off", h.Storage.GetValue(StorageIds.Settings_, ""));

        h.Storage.SetValue(StorageIds.SlingUpgradePrice, 2000);
        Assert.Equal("Stronger slingshot: 2,000 coins", Label("Price"));
        // Cash is still below the new price, 1250 against 2000, so the two parts swap back.
        Assert.Equal((false, true), (Part("Buy").ActiveSelf, Part("Short").ActiveSelf));
    }
}
