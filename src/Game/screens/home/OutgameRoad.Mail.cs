using System.Collections;
using Engine;
using Game.Screens.Mail;
using Game.Screens.Rewards;

namespace Game.Screens.Home;

public sealed partial class OutgameRoad
{
    /// <summary>The reward popup of a grant, closed with its OK button.</summary>
    IEnumerator CloseRewardView(string action)
    {
        yield return _hand.Until(action, () => Find<RewardView>() != null, "the reward popup");
        if (_hand.failed) yield break;
        var view = Find<RewardView>();
        yield return _hand.PressFor(action, ButtonNamed(view, "CloseButton"), () => Find<RewardView>() == null, "the reward popup closes");
    }

    /// <summary>
    /// A waiting mail: the home opens the mailbox by itself; the mail is opened from the list when its
    /// detail is not shown yet, its Claim pressed and the gift's popup closed, until the mailbox closes.
    /// </summary>
    IEnumerator ReadMail()
    {
        const string action = "mail.claim";
        var user = AppService_user;
        if (!user.mail.HasUnreadMails() || MailView.OpenMails().Count == 0) yield break;
        if (tutorial.anyRegistering)
        {
            _hand.Skip(action, "the home opens the mailbox only after the tutorial");
            yield break;
        }
        // The town opens the mailbox by itself while a mail waits (after a popup of updated data, if any).
        if (Find<MailView>() == null)
        {
            if (OnTab(HomeView.SubViewType.Home)) yield return GoToBattleTab(action);
            if (_hand.failed) yield break;
            yield return GoToTown(action);
            if (_hand.failed) yield break;
        }
        yield return _hand.Until(action, () => Find<MailView>() is { } m && m.gameObject.activeInHierarchy && Settled() || Find<Quibel.ZendrelUI.PopupView>() != null,
            "the mailbox opens by itself");
        if (_hand.failed) yield break;
        if (Find<Quibel.ZendrelUI.PopupView>() is { } popup && Find<MailView>() == null)
        {
            yield return _hand.PressFor(action, ButtonNamed(popup, "OkButton"), () => Find<Quibel.ZendrelUI.PopupView>() == null, "the popup closes");
            if (_hand.failed) yield break;
            yield return GoToBattleTab(action);
            if (_hand.failed) yield break;
            yield return GoToTown(action);
            if (_hand.failed) yield break;
            yield return _hand.Until(action, () => Find<MailView>() is { } m && m.gameObject.activeInHierarchy && Settled(), "the mailbox opens by itself");
            if (_hand.failed) yield break;
        }
        for (int mails = 0; mails < 20 && Find<MailView>() is { closed: false } box; mails++)
        {
            var detail = box._mailDetailView;
            if (!detail.gameObject.activeInHierarchy)
            {
                var cell = box._tableView.GetAllLoadedCells<MailViewCell>().FirstOrDefault(c => c.gameObject.activeInHierarchy);
                if (cell == null) break;
                yield return _hand.PressFor(action, cell, () => detail.gameObject.activeInHierarchy, "the mail opens");
                if (_hand.failed) yield break;
            }
            var mail = detail.mail;
            bool gift = mail != null && mail.resources?.Count > 0;
            yield return _hand.PressFor(action, ButtonNamed(detail, "Claim"), () => !user.mail.IsUnreadMail(mail), $"mail {mail?.id} is read");
            if (_hand.failed) yield break;
            if (gift)
            {
                yield return CloseRewardView(action);
                if (_hand.failed) yield break;
            }
            _hand.Ok(action);
        }
        yield return _hand.Until(action, () => Find<MailView>() == null && OnHome(), "the mailbox closes");
    }
}
