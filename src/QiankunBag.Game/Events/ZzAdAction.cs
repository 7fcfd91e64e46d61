/*
 * Ad requests and showing outcomes, both carried by the same ZzAdActionEvent.
 */
namespace QiankunBag.Game;

public enum ZzAdAction
{
    LoadAdvertisement = 0,
    ShowAdvertisement = 1,
    ShowSuccessful = 2,
    ShowFailed = 3,
}
