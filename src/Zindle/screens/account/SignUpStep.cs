/*
 * Numbers the steps in order; the controller compares, subtracts and prints them.
 */
namespace Zindle.Screens.Account;

public enum SignUpStep
{
    Identification = 0,
    Email = 1,
    Password = 2,
}
