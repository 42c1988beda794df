/*
 * Pins small shared rules that other data code builds on: when a dated term is open, how element
 * flags are tested, which gem types count as triggers, and how a reward looks as JSON. The tests
 * need no tables; they call the extension methods and the serialiser directly on values built in
 * place.
 */
using System.Text.Json;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Data;

public class VocabularyTests
{
    /// <summary>
    /// A bound left out stays at default(DateTime), which equals DateTime.MinValue and stands for
    /// "no bound".
    /// </summary>
    sealed class Term : ITermData
    {
        public DateTime StartAt { get; init; }
        public DateTime EndAt { get; init; }
    }

    static DateTime At(int hour, int minute = 0, int second = 0) => new(2025, 1, 1, hour, minute, second, DateTimeKind.Utc);

    /// <summary>
    /// The interval is half open: 10:00:00 is inside and 12:00:00 is outside, so two terms that
    /// meet at noon do not overlap.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, true)]
    [InlineData(11, 59, 59, true)]
    [InlineData(9, 59, 0, false)]
    [InlineData(12, 0, 0, false)]
    public void A_term_includes_its_start_and_excludes_its_end(int h, int m, int s, bool open)
        => Assert.Equal(open, new Term { StartAt = At(10), EndAt = At(12) }.IsOpen(At(h, m, s)));

    /// <summary>
    /// An unset end must not be compared as a date, or a term without bounds would be closed at
    /// 23:00, long after DateTime.MinValue.
    /// </summary>
    [Fact]
    public void Unset_bounds_are_open()
    {
        Assert.True(new Term().IsOpen(DateTime.MinValue));
        Assert.True(new Term().IsOpen(At(23)));
        Assert.True(new Term { EndAt = At(12) }.IsOpen(DateTime.MinValue.AddTicks(1)));
        Assert.False(new Term { EndAt = At(12) }.IsOpen(At(12)));
    }

    /// <summary>
    /// HasBitFlag wants all requested bits, so Fire alone does not satisfy Fire | Ice. Asking for
    /// None succeeds on any value, because no bit is required.
    /// </summary>
    [Fact]
    public void Bit_flags_and_trigger_gem_types()
    {
        Assert.True((DamageElementType.Fire | DamageElementType.Ice).HasBitFlag(DamageElementType.Ice));
        Assert.False(DamageElementType.Fire.HasBitFlag(DamageElementType.Fire | DamageElementType.Ice));
        Assert.True(DamageElementType.None.HasBitFlag(DamageElementType.None));
        Assert.True(DamageElementType.Wind.HasBitFlag(DamageElementType.None));
        var triggers = Enum.GetValues<GemType>().Where(g => g.IsTriggerType());
        // Enum.GetValues returns values by number, so the expected order follows the numbering of
        // GemType.
        Assert.Equal(new[] { GemType.Reactivate, GemType.Buff, GemType.CoolTimeDecrease }, triggers);
    }

    [Fact]
    public void A_coin_reward_serialises_as_type_amount_and_id()
    {
        // System.Text.Json leaves out public fields by default, so IncludeFields is needed for
        // RewardData. The enum is written as its number, 1 for Coin, so renumbering ResourceType
        // would change the JSON. An unset rewardId is still written, as 0.
        var json = JsonSerializer.Serialize(new RewardData { resourceType = ResourceType.Coin, amount = 250 }, new JsonSerializerOptions { IncludeFields = true });
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(1, doc.RootElement.GetProperty("resourceType").GetInt32());
        Assert.Equal(250, doc.RootElement.GetProperty("amount").GetInt64());
        Assert.Equal(0, doc.RootElement.GetProperty("rewardId").GetInt32());
    }
}
