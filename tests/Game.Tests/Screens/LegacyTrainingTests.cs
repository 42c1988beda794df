using Engine;
using Game.Screens.Training;
using Game.Tests.SaveData;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Screens;

public class LegacySlotRepairTests
{
    // Slots by pack id: "-" an empty slot, "T" a trained pack, "R" one still running.
    static List<UserTrainingPackData> Slots(SaveFixture f, string spec) => spec.Split(' ').Select(s =>
    {
        if (s == "-") return null;
        var p = new UserTrainingPackData(int.Parse(s.TrimEnd('T', 'R')));
        if (s.EndsWith('T')) p.startedAt = f.now.AddHours(-5);
        if (s.EndsWith('R')) p.startedAt = f.now.AddMinutes(-1);
        return p;
    }).ToList();

    static string Spec(IEnumerable<UserTrainingPackData> slots) => string.Join(" ", slots.Select(p =>
        p == null ? "-" : p.packId + (p.trained ? "T" : p.inTraining ? "R" : "")));

    [Theory]
    // The first trained pack cut off takes the first free slot; a running one cut off with it is dropped.
    [InlineData("3 - 2 4 1T 2R", "3 1T 2 4")]
    // Without a trained one, the first running pack takes the free slot; the waiting pack cut off does not come back.
    [InlineData("1 - 2 3 4 2R", "1 2R 2 3")]
    // A started pack finds no free slot: it is dropped, and no waiting pack is pushed out for it.
    [InlineData("1 2 3 4 1R", "1 2 3 4")]
    // Nothing started was cut off: the cut-off packs go back, last first, while slots are free.
    [InlineData("1 - - 2 3 4 2", "1 2 4 2")]
    // A slot list within the limit is left as it is.
    [InlineData("1 - 2R", "1 - 2R")]
    public void The_slot_list_is_cut_to_four_and_the_cut_off_packs_placed(string before, string after)
    {
        using var f = new SaveFixture();
        var user = f.Load();
        UserDataEnvironment.userData = user;
        user.enhancement.owningPacks = Slots(f, before);
        EnhancementView.RepairData();
        Assert.Equal(after, Spec(user.enhancement.owningPacks));
        if (before != after) Assert.Equal(after, Spec(UserData.Load().enhancement.owningPacks));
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
        readonly Action<TrainingPackDetailView_LEGACY.Param, Action<UIView>> _openDetail = TrainingPackTableView_LEGACY.openDetail;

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
