using Engine;
using Game.AppRoot;
using Game.Screens.Gym;
using Game.Screens.Home;
using Quibel.Vantrel;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Outgame.HomeFixture;

namespace Game.Tests.Outgame;

/// <summary>The gym's level-up bought by pointer on the home's gym tab.</summary>
public class GymPurchaseTests : IDisposable
{
    readonly HomeFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_level_up_saves_once_and_refreshes_the_list_while_the_detail_stays_open()
    {
        var save = Save(2, AllSteps);
        var home = _f.StartHome(save);
        var user = AppService.userData;
        var master = AppService.masterData;
        var cost = master.weaponLevelTable.Get(1);
        var record = user.GetUserWeapon(1);
        record.weaponLevel = 1;
        record.weaponPieceAmount = cost.requiredPiece + 3;
        user.GetResource(cost.resourceType).amount = cost.resourceAmount + 10;
        Assert.True(user.Save());

        _f.Tap(home._gymButton);
        _f.Step(30);
        var gym = (GymView)home._gymView;
        var cell = gym.table.GetAllLoadedCells<TrainingCell>().First(c => c.record?.weaponId == 1);
        Assert.Equal("Lv.1", cell._weaponLevel.text);
        _f.Tap(cell._button);
        _f.Step(10);
        Assert.True(gym.detail.gameObject.activeInHierarchy);
        Assert.True(gym.busy); // a second cell tap would be ignored while the detail is open

        var path = LocalSaveDataUtility.FilePath(UserData.FileName);
        var before = File.ReadAllBytes(path);
        _f.Tap(gym.detail._purchaseButton);
        _f.Step(40);

        Assert.Equal(2, record.weaponLevel);
        Assert.Equal(3, record.weaponPieceAmount);
        Assert.Equal(10, user.GetResourceAmount(cost.resourceType));
        // One save: the backup is the file as it stood before the tap.
        Assert.Equal(before, File.ReadAllBytes(path + ".bak"));
        Assert.Equal(2, UserData.Load().GetUserWeapon(1).weaponLevel);
        // The list shows the new level under the open detail, and the gym takes taps again.
        Assert.True(gym.detail.gameObject.activeInHierarchy);
        var refreshed = gym.table.GetAllLoadedCells<TrainingCell>().First(c => c.record?.weaponId == 1);
        Assert.Equal("Lv.2", refreshed._weaponLevel.text);
        Assert.False(gym.busy);
        Assert.Contains("Lv.2", gym.detail._weaponName.text);
    }
}
