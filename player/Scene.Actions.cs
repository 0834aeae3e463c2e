using System.Collections;
using BookPlayer.Actions;
using Engine;

namespace BookPlayer;

public partial class Scene
{
    /// <summary>
    /// Builds the actions of the "actions" list of <paramref name="owner"/>: one slot per element, empty for
    /// elements that are no table, "Note" or of an unknown type; none when there is no list.
    /// </summary>
    public BaseAction?[]? ParseActions(Hashtable owner, BaseAction? parent)
    {
        if (owner["actions"] is not IList list) return null;
        var result = new BaseAction?[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Hashtable element) continue;
            var typeString = element["type"] as string;
            if (typeString == ActionTypeTable.NOTE) continue;
            var action = ActionTypeTable.Create(typeString);
            if (action == null)
            {
                Log.Info("Action not found: " + DataTreeJson.Write(element));
                continue;
            }

            action.id = BookData.Strict<int>(element, "id", "action id");
            action.autoStart = BookData.Strict<bool>(element, "autostart", "action " + action.id + " autostart");
            action.parent = parent;
            action.player = player;
            action.scene = this;
            action.project = project;
            action.Initialize(element);
            result[i] = action;
            if (project != null) project.references[action.id] = action;
            allSceneActions.Add(action);
            // the table's class name: the action's own, or the one a stand-in factory replaces
            AddActionToList(action, ActionTypeTable.FullClassName(typeString)!);

            var childSlots = ParseActions(element, action);
            action.actions = childSlots?.Where(c => c != null).ToArray()!;
        }
        return result;
    }

    /// <summary>Files an action under the full dotted name of its own class.</summary>
    public void AddActionToList(BaseAction action) => AddActionToList(action, action.GetType().FullName!);

    void AddActionToList(BaseAction action, string key)
    {
        if (!allSceneActionsWithType.TryGetValue(key, out var list))
            allSceneActionsWithType[key] = list = new List<BaseAction>();
        list.Add(action);
    }
}
