using System.Globalization;
using RailStrike.Engine;
using Task = RailStrike.Engine.Task;

namespace Utils
{
    /// <summary>Log lines of behaviour-tree tasks that say which task, tree node and object they come from.</summary>
    public static class NodeCanvasTools
    {
        /// <summary>The name of the (nested) tree holding the task's node, "#" and the node's id; "" when unbound.</summary>
        public static string TaskOwnerBTGraphName(Task task)
        {
            var owner = task.ownerSystem;
            if (owner == null || !owner.IsAlive) return "";
            var graph = owner.graph;
            if (graph == null) return "";
            var node = task.ownerNode;
            if (graph.ContainsNode(node)) return graph.name + "#" + node!.id.ToString(CultureInfo.InvariantCulture);
            foreach (var nested in graph.nestedTrees)
                if (nested.ContainsNode(node)) return nested.name + "#" + node!.id.ToString(CultureInfo.InvariantCulture);
            return graph.name;
        }

        /// <summary>The name of the object the task's blackboard is bound to; "" when there is none.</summary>
        public static string TaskOwnerObjectName(Task task) => task.ownerGameObject?.name ?? "";

        public static void TaskLogError(Task task, string message) =>
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                " * at Task[<color=#ff0000>{0}</color>] Graph[<color=#ff0000>{1}</color>] Object[<color=#ff0000>{2}</color>] : {3}",
                Task.TypeName(task.GetType()), TaskOwnerBTGraphName(task), TaskOwnerObjectName(task), message));

        public static void LogError(Task task, string message) => TaskLogError(task, message);

        public static void NodeLogError(Task task, string message) =>
            Log.Error(string.Format(CultureInfo.InvariantCulture, " * at Graph[<color=#ff0000>{0}</color>] Object[<color=#ff0000>{1}</color>] : {2}",
                TaskOwnerBTGraphName(task), TaskOwnerObjectName(task), message));

        public static void NodeLog(Task task, string message) =>
            Log.Info(string.Format(CultureInfo.InvariantCulture, " * at Graph[<color=#0000ff>{0}</color>] Object[<color=#0000ff>{1}</color>] : {2}",
                TaskOwnerBTGraphName(task), TaskOwnerObjectName(task), message));

        public static void LogUseTaskError(Task task) => TaskLogError(task, "Task no use anymore!");

        public static string SetRemoveColor(string str) => StrUtils.SetColor("## " + str, Color.Green);
    }
}
