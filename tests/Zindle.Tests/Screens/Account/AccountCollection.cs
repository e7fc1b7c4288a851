namespace Zindle.Tests.Screens.Account;

/// <summary>Account screen tests share the app's single instances, settings and the log; one at a time, one server.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AccountCollection : ICollectionFixture<AccountWorkspace>
{
    public const string Name = "Account";
}
