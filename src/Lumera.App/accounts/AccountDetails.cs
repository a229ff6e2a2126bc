/// <summary>Which detail of the account a text shows.</summary>
public enum AccountDetails
{
    FullName = 0,
    Email = 1,
}
