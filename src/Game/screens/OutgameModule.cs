using Engine;
using Game.Screens.Gym;

namespace Game.Screens;

/// <summary>Registers the scenes of the gym, reward pass, training screens and mailbox, and their look-at scenes.</summary>
public sealed class OutgameModule : IGameModule
{
    public void Register()
    {
        SceneManager.Register(nameof(GymView), GymView.Build);
        SceneManager.Register(nameof(Mail.MailView), Mail.MailView.Build);
        GymPassDemo.Register();
    }
}
