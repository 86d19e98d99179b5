/*
 * Takes one decoded record at a time through HandleReq, which picks a handler by the record's
 * type; the handler does the work and passes its answer to Server.Send with the request's ID as
 * respID. The hierarchy handler also stores the scene roots it found, and later object and
 * component requests walk their instance ID paths from those roots, so a hierarchy request has to
 * come first. The stored state has no lock, so the calls must stay on one thread. File pushes and
 * deletes go through DataPath.TryResolve before they touch the disk.
 */
using Debugger.Script.Req;
using Debugger.Script.Response;
using Debugger.Script.Struct;
using Debugger.Wire;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Lua;
using Scripting;
using ResponseRecord = Debugger.Script.Response.Response;

namespace Debugger.Script;

/// <summary>
/// Answers the debug tool's requests on the main thread: the hierarchy, one scene object, edits
/// of active state and components, Lua chunks and commands, file pushes and directory deletes,
/// and which game this is. A handler that fails is reported on the console; a file push that
/// fails is answered with the error, since the tool waits for every block's answer.
/// </summary>
public static class CommandHandler
{
    /// <summary>
    /// Keyed by the exact runtime type, which makes the casts sure to succeed; a class derived from
    /// a listed request would not be found. A new request type needs an entry here.
    /// </summary>
    private static readonly Dictionary<Type, Action<WireRecord>> handles = new()
    {
        [typeof(HierarchyReq)] = m => handleHierarchy((HierarchyReq)m),
        [typeof(RunLuaReq)] = m => handleRunLua((RunLuaReq)m),
        [typeof(GameObjectReq)] = m => handleGameObjectReq((GameObjectReq)m),
        [typeof(ComponentChangeReq)] = m => handleComponentChangeReq((ComponentChangeReq)m),
        [typeof(SyncFileReq)] = m => handleSyncFileReq((SyncFileReq)m),
        [typeof(DeleteDirReq)] = m => handleDeleteDirReq((DeleteDirReq)m),
        [typeof(LuaCmdReq)] = m => handleLuaCmdReq((LuaCmdReq)m),
        [typeof(GameInfoReq)] = m => handleGameInfoReq((GameInfoReq)m),
    };

    /// <summary>
    /// Empty until the first hierarchy request, and until then each path lookup ends in GoNotFound.
    /// Objects may be destroyed while they are still listed here.
    /// </summary>
    private static List<SceneObject> cachedRootGameObjects = [];
    private static int cachedCount;

    public static void HandleReq(WireRecord msg)
    {
        if (!handles.TryGetValue(msg.GetType(), out var handle))
        {
            // A record type without an entry is dropped with neither a log line nor an answer.
            return;
        }

        try
        {
            handle(msg);
        }
        catch (Exception e)
        {
            // Keeps a failing handler from reaching the caller. A handler that threw before its
            // Send has given the tool no answer.
            EngineConsole.LogException(e);
        }
    }

    /// <summary>The object at the end of <paramref name="path"/>, from the roots of the last hierarchy request.</summary>
    public static SceneObject? FindObjByInstanceIDs(IReadOnlyList<SceneObject> objects, int[]? path, int index)
    {
        // Each round matches one path element and goes one level down. With path [5, 9] and index
        // 0, it finds 5 among the roots, then 9 among the children of 5, and returns that object.
        while (path != null && index < path.Length)
        {
            SceneObject? found = null;
            foreach (var obj in objects)
            {
                // The cached roots can outlive their objects, so destroyed ones are passed over.
                if (!obj.IsDestroyed && obj.InstanceId == path[index])
                {
                    found = obj;
                    break;
                }
            }

            if (found == null)
            {
                return null;
            }

            if (index == path.Length - 1)
            {
                return found;
            }

            // Children are read live, so only the root level can be out of date.
            objects = Children(found);
            index++;
        }

        // Reached when the path is null or empty, or when index starts past its end.
        return null;
    }

    internal static void ResetForTests()
    {
        cachedRootGameObjects = [];
        cachedCount = 0;
    }

    private static void handleHierarchy(HierarchyReq req)
    {
        var scenes = EngineLoop.Current.Scenes;
        var active = scenes.Active;
        var roots = new List<SceneObject>();
        int count = 0;
        foreach (var scene in scenes.AllScenes())
        {
            // Scenes without a name are neither counted nor listed.
            if (string.IsNullOrEmpty(scene.Name))
            {
                continue;
            }

            foreach (var root in scene.RootObjects)
            {
                // Counted before the name check, so the total includes trees that are not sent. A
                // left-out root with three descendants and a listed root with one child give 4 + 2
                // = 6, with one root in the answer.
                count += CountTree(root);
                // A root left out here is missing from the cache too, so no path can reach it.
                if (!root.Name.Contains(Const.DeviceHierarchy, StringComparison.Ordinal))
                {
                    roots.Add(root);
                }
            }
        }

        cachedRootGameObjects = roots;
        cachedCount = count;
        // The sceneGameObjects IDs come from the active scene unfiltered, so they can include a
        // root that has no entry in gameObjects.
        Server.Send(new HierarchyResp
        {
            respID = req.ID,
            count = count,
            sceneName = active.Name,
            gameObjects = [.. roots.Select(Describe)],
            sceneGameObjects = [.. active.RootObjects.Select(o => o.InstanceId)],
        });
    }

    private static void handleGameObjectReq(GameObjectReq req)
    {
        var resp = new GameObjectResp { respID = req.ID };
        var obj = FindObjByInstanceIDs(cachedRootGameObjects, req.path, 0);
        if (obj == null)
        {
            resp.err = Err.GoNotFound;
        }
        else
        {
            Fill(resp, obj);
        }

        Server.Send(resp);
    }

    private static void handleComponentChangeReq(ComponentChangeReq req)
    {
        var resp = new ComponentChangeResp { respID = req.ID };
        var obj = FindObjByInstanceIDs(cachedRootGameObjects, req.path, 0);
        if (obj == null)
        {
            resp.err = Err.GoNotFound;
            Server.Send(resp);
            return;
        }

        // Instance ID 0 means the object's own active flag; other values name a component on it.
        // When no component matches, or the request carries no component record, nothing changes
        // and the answer just shows the present state.
        if (req.instanceID == 0)
        {
            obj.SetActive(req.goActive);
        }
        else if (obj.Components.FirstOrDefault(c => c.InstanceId == req.instanceID) is { } component && req.comp is { } comp)
        {
            // Checked whole before any field is written, so a wrong record changes nothing.
            var fitting = Const.InfoFor(component).GetType();
            // The record's type must be the one InfoFor gives for this component, or a base of it.
            if (!comp.GetType().IsAssignableFrom(fitting))
            {
                throw new InvalidOperationException($"a {comp.GetType().Name} does not fit the {component.GetType().FullName} {component.InstanceId}");
            }

            comp.Validate();
            comp.To(component);
        }

        // Read back after the edit, so the tool gets the values the object now holds, not those it
        // asked for.
        Fill(resp, obj);
        Server.Send(resp);
    }

    private static void handleRunLua(RunLuaReq req)
    {
        var env = XLuaMgr.GetEnv();
        if (env == null)
        {
            // Without a Lua environment no answer is sent.
            return;
        }

        string ret = string.Empty;
        try
        {
            // Values the chunk returns are discarded; ret carries error text only, and stays empty
            // when the chunk ran through.
            env.DoString(req.lua ?? string.Empty, "chunk");
        }
        catch (LuaException e)
        {
            ret = FullText(e);
        }

        Server.Send(new RunLuaResp { respID = req.ID, ret = ret });
    }

    private static void handleLuaCmdReq(LuaCmdReq req)
    {
        var env = XLuaMgr.GetEnv();
        if (env == null)
        {
            return;
        }

        var resp = new LuaCmdResp { respID = req.ID };
        try
        {
            env.DoString("XRequire('Debugger/Main');", "chunk");
            // Thrown as a LuaException so that the catch below turns the missing function into an
            // answer.
            var handle = env.GetFunction("DebuggerHandleCmd") ?? throw new LuaException("the scripts define no DebuggerHandleCmd", string.Empty);
            var results = handle.Call(req.cmd, req.param);
            // The script returns the error first and the result second; a missing or nil value
            // becomes null. A nil followed by "ok" gives no errMsg and "ok" as strRet.
            resp.errMsg = results.Length > 0 ? results[0]?.ToString() : null;
            resp.strRet = results.Length > 1 ? results[1]?.ToString() : null;
        }
        catch (LuaException e)
        {
            resp.errMsg = FullText(e);
        }

        Server.Send(resp);
    }

    private static void handleGameInfoReq(GameInfoReq req)
    {
        var app = EngineLoop.Current.AppInfo;
        Server.Send(new GameInfoResp
        {
            respID = req.ID,
            product = app.Identifier,
            version = app.Version,
            processId = Environment.ProcessId,
            dataDir = app.DataDirectory,
            contentDir = app.ContentDirectory,
        });
    }

    private static void handleSyncFileReq(SyncFileReq req)
    {
        var resp = new SyncFileResp { respID = req.ID, index = req.index };
        try
        {
            // Null means the block was written. The echoed index tells the tool which block the
            // answer is for.
            resp.err = WriteBlock(req);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // An existing directory at the destination, a read-only file, a full disk.
            resp.err = $"{req.dest}: {e.Message}";
            D.Warning("debug push to {0} failed: {1}", req.dest, e.Message);
        }

        Server.Send(resp);
    }

    /// <summary>Writes one pushed block; the error text for the tool, or null when it was written.</summary>
    private static string? WriteBlock(SyncFileReq req)
    {
        if (!DataPath.TryResolve(req.dest, out string target))
        {
            return Err.RelativePathError;
        }

        var block = req.block ?? [];
        // Only the first blockLen bytes of the block count, so it may be longer than that but not
        // shorter. Zero is allowed: with index 0 it leaves an empty file.
        if (req.index < 0 || req.blockLen < 0 || req.blockLen > block.Length || req.blockLen > Const.FileBlockSize)
        {
            return Err.SyncFileSizeErr;
        }

        if (req.index > 0)
        {
            if (!File.Exists(target))
            {
                return Err.FileNotFound;
            }

            // Blocks must arrive in order and all before this one must be full. Block 3 needs a
            // length of exactly three blocks, so a skipped block is refused, and so is a repeat of
            // a full one. The cast to long keeps the product from overflowing.
            if (new FileInfo(target).Length != (long)req.index * Const.FileBlockSize)
            {
                return Err.SyncFileSizeErr;
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Block 0 truncates what was there, which lets a push start over; later blocks are
        // appended at the offset just checked. The file is closed before the answer goes out, so
        // the next length check sees these bytes.
        using (var file = new FileStream(target, req.index == 0 ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            file.Write(block, 0, req.blockLen);
        }

        return null;
    }

    /// <summary>
    /// Sends no answer: a refusal or failure shows only in this side's log, and a directory that
    /// does not exist passes silently.
    /// </summary>
    private static void handleDeleteDirReq(DeleteDirReq req)
    {
        if (!DataPath.TryResolve(req.dir, out string target))
        {
            D.Warning("debug peer asked to delete {0}, outside the data directory or the directory itself; refused", req.dir);
            return;
        }

        try
        {
            if (Directory.Exists(target))
            {
                Directory.Delete(target, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            D.Warning("debug peer asked to delete {0}; it failed: {1}", req.dir, e.Message);
        }
    }

    /// <summary>
    /// Calls itself for each child, so describing a root builds its whole subtree with the
    /// components of every object.
    /// </summary>
    private static GameObjectInfo Describe(SceneObject obj)
    {
        var children = Children(obj);
        return new GameObjectInfo
        {
            children = [.. children.Select(Describe)],
            instanceID = obj.InstanceId,
            activeSelf = obj.ActiveSelf,
            name = obj.Name,
            comps = Components(obj),
        };
    }

    /// <summary>
    /// Leaves respID and err to the caller.
    /// </summary>
    private static void Fill(GameObjectResp resp, SceneObject obj)
    {
        resp.instanceID = obj.InstanceId;
        resp.activeSelf = obj.ActiveSelf;
        resp.comps = Components(obj);
    }

    private static List<ComponentInfo> Components(SceneObject obj)
    {
        var comps = new List<ComponentInfo>(obj.Components.Count);
        foreach (var component in obj.Components)
        {
            var info = Const.InfoFor(component);
            info.From(component);
            comps.Add(info);
        }

        return comps;
    }

    private static List<SceneObject> Children(SceneObject obj) => [.. obj.Transform.Children.Select(t => t.SceneObject)];

    /// <summary>
    /// Counts the object itself, so a leaf gives 1.
    /// </summary>
    private static int CountTree(SceneObject obj) => 1 + obj.Transform.Children.Sum(t => CountTree(t.SceneObject));

    private static string FullText(LuaException e) =>
        e.LuaTraceback.Length == 0 ? e.Message : e.Message + "\n" + e.LuaTraceback;

    /// <summary>How many scene objects the last hierarchy request counted.</summary>
    internal static int CachedCount => cachedCount;
}
