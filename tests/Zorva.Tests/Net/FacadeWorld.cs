using System.Diagnostics;
using Zorva.Engine.Net;
using Zorva.Engine.Web;
using Zorva.Lua;

namespace Zorva.Tests.Net;

/// <summary>
/// A started framework (loose scripts, "LaunchScene") whose main script defines the Lua side of
/// the network tests: functions that record what the facade hands them, and the hello handshake
/// of the local game server. Frames are run until a Lua condition holds; between frames the
/// driver waits, briefly and bounded, for network activity instead of sleeping.
/// </summary>
internal sealed class FacadeWorld : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static readonly TimeSpan ActivityWait = TimeSpan.FromMilliseconds(50);

    private bool disposed;

    public FacadeWorld(FrameChecksum? checksum = null, ZVLimits? limits = null)
    {
        Zorva = new ZorvaWorld();
        ConfigManager.IsUseAssetBundle = false;
        StartupScripts.WriteLoose(Zorva.DataFolder, "main", MainScript);
        Zorva.Start(Main.LaunchSceneName, new ZVHostOptions
        {
            Exit = _ => { },
            Checksum = checksum ?? FrameChecksum.Default,
            Limits = limits ?? ZVLimits.Default,
        });
        Zorva.Host.RunFrame();
    }

    public ZorvaWorld Zorva { get; }

    public LuaEnvironment Env => LuaManager.Instance.GetLuaEnv() ?? throw new InvalidOperationException("no Lua environment");

    public IReadOnlyList<string> Errors => Zorva.Log.Errors;

    /// <summary>What the script's network functions saw, in order: "connect 0", "recv 2", "close 50", ...</summary>
    public string[] Seen => Eval<string>("table.concat(results.seen, ',')")!.Split(',', StringSplitOptions.RemoveEmptyEntries);

    public void Do(string code)
    {
        var r = Env.DoString(code, "test");
        Assert.True(r.Success, r.ToString());
    }

    public T? Eval<T>(string expression)
    {
        var r = Env.DoString<T>("return " + expression, out var value, "test");
        Assert.True(r.Success, r.ToString());
        return value;
    }

    /// <summary>Connects from the script with the server's marker and hello keys and waits for the hello.</summary>
    public void Greet(int port)
    {
        Do($"net.connect({port})");
        RunUntil("results.greeted and net.count('connect 0') == 1");
    }

    /// <summary>Runs frames until the condition holds; <paramref name="web"/> waits on HTTP activity instead of the TCP client's.</summary>
    public void RunUntil(string luaCondition, bool web = false)
    {
        var clock = Stopwatch.StartNew();
        while (!Eval<bool>(luaCondition))
        {
            if (clock.Elapsed > Patience)
            {
                Assert.Fail("gave up waiting for " + luaCondition + "; seen: " + string.Join(", ", Seen) + "; errors: " + string.Join(" | ", Errors));
            }
            Zorva.Host.RunFrame();
            if (!Eval<bool>(luaCondition))
            {
                _ = web ? WebSession.Default.WaitForActivity(ActivityWait) : NetworkManager.TcpClient.WaitForActivity(ActivityWait);
            }
        }
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Zorva.Host.RunFrame();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        // The client outlives worlds: nothing of this test's connection may reach the next one.
        NetworkManager.Close();
        NetworkManager.TcpClient.StopConnect();
        Zorva.Host.RunFrame();
        ZVNetTrace.PrintBytes = false;
        Zorva.Dispose();
    }

    private static string Keys(ReadOnlySpan<byte> keys) => string.Join(", ", keys.ToArray());

    private static readonly string MainScript = $$"""
        local NM = Zorva.NetworkManager
        results = { seen = {}, frames = {} }
        net = {}

        local function note(line)
            results.seen[#results.seen + 1] = line
        end

        function net.hello()
            NM.SetHeadToken({{GameServerFixture.HeadToken}})
            NM.SetEncodeKeys({{Keys(GameServerFixture.HelloKeys)}})
            NM.SetDecodeKeys({{Keys(GameServerFixture.HelloKeys)}})
        end

        function net.onConnect(code)
            note("connect " .. code)
            if net.afterConnect then net.afterConnect(code) end
        end

        function net.onRecv(code, body)
            note("recv " .. code)
            results.frames[#results.frames + 1] = { code = code, body = body }
            if code == 1 then
                -- The hello carries this connection's keys: sending eight, then receiving eight.
                local k = { string.byte(body, 1, 16) }
                -- A client that already sent with these keys keeps its running state.
                if not net.keepSendKeys then NM.SetEncodeKeys(k[1], k[2], k[3], k[4], k[5], k[6], k[7], k[8]) end
                NM.SetDecodeKeys(k[9], k[10], k[11], k[12], k[13], k[14], k[15], k[16])
                results.greeted = true
            end
            if net.afterRecv then net.afterRecv(code, body) end
        end

        function net.onClose(code)
            note("close " .. code)
            if net.afterClose then net.afterClose(code) end
        end

        function net.connect(port, ip)
            net.hello()
            NM.Connect(ip or "127.0.0.1", port, net.onConnect, net.onRecv, net.onClose)
        end

        function net.count(line)
            local n = 0
            for _, seen in ipairs(results.seen) do
                if seen == line then n = n + 1 end
            end
            return n
        end

        -- The body of the last frame with that code, or nil.
        function net.body(code)
            for i = #results.frames, 1, -1 do
                if results.frames[i].code == code then return results.frames[i].body end
            end
            return nil
        end

        return true
        """;
}
