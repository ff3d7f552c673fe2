/// <summary>The hair styles customers wear before and after a service.</summary>
public enum HairType
{
    Messy1 = 0,
    Messy2 = 1,
    Straight1 = 2,
    Straight2 = 3,
    Curly = 4,
    Wavy = 5,
}
