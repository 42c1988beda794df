using Engine;
using Game.Screens.Training;
using Game.Tests.SaveData;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Screens;

public class LegacySlotRepairTests
{
    static UserTrainingPackData Pack(SaveFixture f, int id, int startedMinutesAgo = -1)
    {
        var p = new UserTrainingPackData(id);
        if (startedMinutesAgo >= 0) p.startedAt = f.now.AddMinutes(-startedMinutesAgo);
        return p;
    }

    [Fact]
    public void Six_slots_are_cut_to_four_and_every_started_pack_cut_off_is_kept()
    {
        using var f = new SaveFixture();
        var user = f.Load();
        var t = user.enhancement;
        var trained = Pack(f, 1, 120);
        var training = Pack(f, 2, 1);
        t.owningPacks = new List<UserTrainingPackData> { Pack(f, 3), null, Pack(f, 2), Pack(f, 4), trained, training };
        Assert.True(EnhancementView.RepairSlots(t, 4));
        Assert.Equal(4, t.owningPacks.Count);
        Assert.Contains(trained, t.owningPacks);
        Assert.Contains(training, t.owningPacks);
        Assert.Same(trained, t.owningPacks[1]);
        // The training pack took the place of a pack never started; that pack had no room left.
        Assert.Equal(new[] { 1, 2 }, t.owningPacks.Where(p => p.trained || p.inTraining).Select(p => p.packId).OrderBy(x => x));
    }

    [Fact]
    public void Packs_never_started_go_back_while_free_slots_remain()
    {
        using var f = new SaveFixture();
        var t = f.Load().enhancement;
        t.owningPacks = new List<UserTrainingPackData> { Pack(f, 1), null, null, Pack(f, 2), Pack(f, 3), Pack(f, 4), Pack(f, 2) };
        Assert.True(EnhancementView.RepairSlots(t, 4));
        Assert.Equal(4, t.owningPacks.Count);
        // Re-added from the last cut-off entry to the first: 2 then 4.
        Assert.Equal(new[] { 1, 2, 4, 2 }, t.owningPacks.Select(p => p.packId));
    }

    [Fact]
    public void The_repair_saves_once_and_a_list_within_the_limit_is_left_alone()
    {
        using var f = new SaveFixture();
        var user = f.Load();
        var t = user.enhancement;
        t.owningPacks = new List<UserTrainingPackData> { Pack(f, 1), Pack(f, 2) };
        Assert.False(EnhancementView.RepairSlots(t, 4));
        t.owningPacks = new List<UserTrainingPackData> { Pack(f, 1), Pack(f, 2), Pack(f, 3), Pack(f, 4), Pack(f, 1, 200) };
        UserDataEnvironment.userData = user;
        EnhancementView.RepairData();
        var reloaded = UserData.Load();
        Assert.Equal(4, reloaded.enhancement.owningPacks.Count);
        Assert.Contains(reloaded.enhancement.owningPacks, p => p.trained);
    }
}

public class LegacyScreenTests
{
    sealed class Fixture : IDisposable
    {
        public readonly SaveFixture save = new();
        public readonly UserData user;
        public readonly List<TrainingPackDetailView_LEGACY.Param> details = new();
        public EnhancementView view;
        readonly Action<TrainingPackDetailView_LEGACY.Param, Action<Quibel.ZendrelUI.UIView>> _openDetail = TrainingPackTableView_LEGACY.openDetail;

        public Fixture()
        {
            user = save.Load();
            user.enhancement.owningPacks.Clear();
            TrainingPackTableView_LEGACY.openDetail = (p, _) => details.Add(p);
        }

        public EnhancementView Start()
        {
            EnhancementScene.Build(default);
            view = EngineObject.FindFirstObjectByType<EnhancementView>();
            view.StartWith(null);
            save.host.Step(2);
            return view;
        }

        public List<TrainingPackCell_LEGACY> Cells() => view.slots.GetAllLoadedCells<TrainingPackCell_LEGACY>().OrderBy(c => c.index).ToList();

        public void Dispose()
        {
            TrainingPackTableView_LEGACY.openDetail = _openDetail;
            save.Dispose();
        }
    }

    [Fact]
    public void Four_slots_follow_their_packs_and_a_finished_pack_turns_claimable()
    {
        using var f = new Fixture();
        var t = f.user.enhancement;
        t.AddTrainingPack(1, 1);
        t.AddTrainingPack(3, 1);
        t.owningPacks[1].startedAt = f.save.now.AddSeconds(-590);
        f.Start();
        var cells = f.Cells();
        Assert.Equal(4, cells.Count);
        Assert.Equal(new[] { UserTrainingPackStatus.WaitingOtherInTraining, UserTrainingPackStatus.InTraining, UserTrainingPackStatus.Empty, UserTrainingPackStatus.Empty },
            cells.Select(c => c.shownStatus));
        f.save.now = f.save.now.AddSeconds(20);
        f.save.host.Step(2);
        Assert.True(f.Cells()[1].mentionShown);
        Assert.Equal(UserTrainingPackStatus.WaitingOtherFinishTrained, f.Cells()[0].shownStatus);
    }

    [Fact]
    public void Tapping_opens_the_detail_for_waiting_packs_nothing_for_empty_slots_and_claims_a_trained_pack()
    {
        using var f = new Fixture();
        var t = f.user.enhancement;
        t.AddTrainingPack(1, 1);
        t.AddTrainingPack(2, 1);
        t.owningPacks[0].startedAt = f.save.now.AddHours(-2);
        f.Start();
        var cells = f.Cells();
        cells[3].OnClick();
        Assert.Empty(f.details);
        cells[1].OnClick();
        Assert.Equal(UserTrainingPackStatus.WaitingOtherFinishTrained, f.details.Single().status);

        cells[0].OnClick();
        Assert.Null(t.owningPacks[0]);
        Assert.StartsWith("<sprite name=hp>", f.view.slots.lastMessage);
        f.save.host.Step(2);
        Assert.Equal(UserTrainingPackStatus.Empty, f.Cells()[0].shownStatus);
        Assert.Equal(UserTrainingPackStatus.Trainable, f.Cells()[1].shownStatus);
        Assert.Contains("+", f.view.slots.abilityHpText);
        Assert.All(f.Cells().Where(c => c.shownStatus == UserTrainingPackStatus.Empty), c => Assert.Same(c._emptyBgSprite, c._background.sprite));
    }
}
