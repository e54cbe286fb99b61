/// <summary>A sample record: a name of eight random characters, drawn when the record is made.</summary>
public class SuperScrollListExample3Data
{
    public string name = SuperScrollListExample3.GetRandomString(8);
}
