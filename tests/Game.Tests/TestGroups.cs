using Engine;
using Quibel.Zendrel;

namespace Game.Tests;

/// <summary>A system preference record with the A/B groups already drawn, so a test's start draws nothing.</summary>
internal static class TestGroups
{
    public static void Preset(string training = "On_BatFail", string weapon = "WeaponMasterData", string designer = "", bool netRequired = false)
    {
        var record = new SystemService.SaveData
        {
            testGroupAssigned = true,
            testGroupValues = new() { "Training_" + training, "Weapon_" + weapon, "Designer_" + designer, "", "", "", netRequired ? "NetRequired_On" : "NetRequired_Off" },
        };
        Prefs.SetString(SystemService.SaveKey, System.Text.Json.JsonSerializer.Serialize(record, SystemService.RecordJson));
    }
}
