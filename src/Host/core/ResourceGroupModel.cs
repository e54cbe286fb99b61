namespace Kel;

/// <summary>The record of one group load: its models and the callback that ends it.</summary>
public sealed class ResourceGroupModel
{
    /// <summary>The models the group waits for; emptied once all of them have finished.</summary>
    public List<ResourceModel> LoadList = [];

    public LinkedList<ResourceModel> LoadQueue = new();
    public Callback? AllLoadFinishCallBack;
}
