/*
 * Drives a real-money purchase from the shop tab to its confirmation dialog, and checks the titles
 * products are sold under. PressPriceOf100Diamonds performs the shared walk from home to open
 * dialog; the theory then answers it with either button and compares the diamond balance. The
 * second test asks the purchasing service for titles directly and needs the started home only for
 * its loaded data.
 */
using Engine;
using Engine.Text;
using Engine.UI;
using Game.Screens.Home;
using Game.Screens.Shop;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Outgame.HomeFixture;

namespace Game.Tests.Outgame;

/// <summary>A real-money purchase from the home's shop tab, pressed through the pointer as the mouse does.</summary>
public class PurchaseDialogTests : IDisposable
{
    readonly HomeFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looks the dialog up afresh on each call, so a null result after an answer proves that it has
    /// closed.
    /// </summary>
    static PurchaseConfirmDialog Dialog() => EngineObject.FindFirstObjectByType<PurchaseConfirmDialog>();

    PurchaseConfirmDialog PressPriceOf100Diamonds(HomeView home)
    {
        _f.Tap(home._shopButton);
        _f.StepSeconds(1);
        var shop = EngineObject.FindFirstObjectByType<ShopView>();
        Assert.NotNull(shop);
        var table = shop.shopTableView;
        // The price button can be tapped only on a loaded cell, so the table is scrolled to the
        // offer first. Cells without shop data are passed over by the null-conditional.
        table.ScrollToCellAt(table.cellParams.ToList().FindIndex(p => p.shopData?.id == 8));
        _f.Step(2);
        var cell = table.GetAllLoadedCells<ShopCell>().First(c => c.shopData?.id == 8);
        _f.Tap(cell._purchaseButton);
        _f.Step(4);
        var dialog = Dialog();
        Assert.NotNull(dialog);
        return dialog;
    }

    /// <summary>
    /// Finds a button by its object name, not its caption; renaming the object makes First throw.
    /// </summary>
    static Button DialogButton(PurchaseConfirmDialog dialog, string name)
        => dialog.GetComponentsInChildren<Button>().First(b => b.gameObject.name == name);

    [Theory]
    [InlineData(true, 100)]
    [InlineData(false, 0)]
    public void TheConfirmDialogAnswersBuyAndCancelByPointerAndNamesTheProductAndItsPrice(bool buy, long diamonds)
    {
        var home = _f.StartHome(Save(5, AllSteps));
        long before = user.GetResourceAmount(ResourceType.Diamond);
        var dialog = PressPriceOf100Diamonds(home);

        // Captions are joined so that title and price may sit in separate labels, while the raw
        // product id must appear in none of them.
        var texts = string.Join("\n", dialog.GetComponentsInChildren<Label>().Select(l => l.text));
        Assert.Contains("100 Diamonds", texts);
        Assert.Contains(dialog.product.localizedPriceString, texts);
        Assert.DoesNotContain("game.diamond.100", texts);

        _f.Tap(DialogButton(dialog, buy ? "Buy" : "Cancel"));
        _f.Step(6);
        Assert.Null(Dialog());
        // Buying adds exactly 100 to the balance noted before the shop was opened; cancelling adds
        // 0.
        Assert.Equal(before + diamonds, user.GetResourceAmount(ResourceType.Diamond));
        // The input came back: after a cancel the shop and the tab bar answer again (a buy shows what it granted first).
        if (buy) return;
        Assert.False(EngineObject.FindFirstObjectByType<ShopView>().busy);
        _f.Tap(home._gymButton);
        _f.StepSeconds(1);
        Assert.Equal(HomeView.SubViewType.Gym, home.currentSubViewType);
    }

    [Fact]
    public void EveryProductOnSaleIsTitledByTheOfferOrPassThatSellsIt()
    {
        _f.StartHome(Save(5, AllSteps));
        Assert.Equal("100 Diamonds", PurchasingService.ProductTitle("game.diamond.100"));
        Assert.Equal("Gold Pass", PurchasingService.ProductTitle("game.pass.gold"));
        // An unknown id comes back unchanged, which is why the loop below can recognise an
        // untitled product by a title equal to its id.
        Assert.Equal("no.such.product", PurchasingService.ProductTitle("no.such.product"));
        var master = Quibel.ZendrelUI.Data.UserDataEnvironment.master;
        foreach (var item in master.purchaseItem.GetAll().Where(i => !i.obsoleted))
            Assert.NotEqual(item.productId, PurchasingService.ProductTitle(item.productId));
    }
}
