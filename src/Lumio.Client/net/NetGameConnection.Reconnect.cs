/*
 * Brings a dropped client back. ReconnectAndRejoin, started by OnDisconnected, tries to take the
 * old place in the room, or returns to the master when the game is not in the room state.
 * ReconnectManually goes through the lobby and joins the last room anew. Both close the peer, wait
 * for the network and fetch a fresh token before they connect, and fall back to sign-in when a
 * step is refused.
 */
using System.Collections;
using Lumio.Client;
using Lumio.Engine.Hosting;
using Lumio.Engine.Timing;
using Lumio.RoomNet.Client;
using Msg;
using Platform.RoomNet;

namespace LuNet;

public sealed partial class NetGameConnection
{
    public const string CHECK_NETWORK_TEXT = "Please check your network...";
    public const string RECONNECTING_TEXT = "Reconnecting...";

    private float ReconnectCD => mNetConfig?.mReconnectCD ?? 0;

    /// <summary>Reconnects by itself after a drop: back into the room it was in, otherwise back to the master.</summary>
    private IEnumerator ReconnectAndRejoin()
    {
        LuTools.BoardcastEmptyEvent(MsgType.Reconnecting);
        mClient.DisconnectPeer();
        yield return WaitForNetworkAndClosedPeer();
        var token = RoomTokenRequest.Start();
        while (!token.mDone)
            yield return null;
        if (!UseToken(token))
        {
            LuTools.GoToAuth();
            yield break;
        }
        if (LuTools.GetGameState() == GameState.Room)
        {
            // OnFocusChange sets this when the client was away longer than the room keeps a place,
            // so the rejoin is skipped for a fresh join.
            if (mMustBeKickedFromRoom)
            {
                OnReconnectManually(null);
                yield break;
            }
            if (mClient.ReconnectAndRejoin())
                mNetInfo.SetReconnecting(true);
            else
                LuTools.GoToAuth();
            yield break;
        }
        if (mClient.ReconnectToMaster())
            mNetInfo.SetReconnecting(true);
        else
            LuTools.GoToAuth();
    }

    private void OnReconnectManually(MsgParam? para)
    {
        // Clears the automatic flag as well. Left set, it would make OnJoinedRoom treat the fresh
        // join as a rejoin and skip the JoinedRoom message and the state switch.
        mNetInfo.Reset();
        LuTools.StopCoroutine(mMamuallyReconnectCoroutine);
        mMamuallyReconnectCoroutine = ReconnectManually();
        LuTools.StartCoroutine(mMamuallyReconnectCoroutine);
    }

    /// <summary>Enters the same room again as a new participant, once the room has given up the old place.</summary>
    private IEnumerator ReconnectManually()
    {
        mClient.DisconnectPeer();
        yield return WaitForNetworkAndClosedPeer();
        var token = RoomTokenRequest.Start();
        while (!token.mDone)
            yield return null;
        if (!UseToken(token) || !mClient.ReconnectToMaster())
        {
            LuTools.GoToAuth();
            yield break;
        }
        mNetInfo.SetReconnectingManually(true);
        // OnConnectedToMaster joins the lobby, which ends this wait. It has no time limit of its
        // own; OnDisconnected stops the routine on a new drop other than server-full.
        while (mClient.State != ClientState.JoinedLobby)
            yield return new WaitForEndOfFrame();
        var room = mClient.LastRoomName;
        if (room.Length == 0)
        {
            LuTools.GoToAuth();
            // Lowered directly, because SetReconnectingManually(false) would announce a successful
            // reconnection.
            mNetInfo.mReconnectingManually = false;
            yield break;
        }
        mClient.JoinRoom(room);
        while (mClient.State != ClientState.Joined)
            yield return new WaitForEndOfFrame();
        mNetInfo.SetReconnectingManually(false);
    }

    private IEnumerator WaitForNetworkAndClosedPeer()
    {
        while (App.Reachability == NetworkReachability.NotReachable)
        {
            LuTools.ShowMessage(CHECK_NETWORK_TEXT, true, 3, false);
            yield return new WaitForSeconds(ReconnectCD);
        }
        // The peer is polled until it reports closed, since both callers open a new connection
        // next. The pause comes from mReconnectCD, or is 0 without a configuration.
        while (mClient.PeerState != PeerState.Disconnected)
        {
            LuTools.ShowMessage(RECONNECTING_TEXT, true, 3, false);
            yield return new WaitForSeconds(ReconnectCD);
        }
    }

    /// <summary>Hands the fresh token to the client; the old one may have expired while the client was away.</summary>
    private bool UseToken(RoomTokenRequest token)
    {
        if (token.mToken is null)
            return false;
        mClient.AuthValues = new AuthenticationValues(LuTools.GetMyGuid(), token.mToken);
        return true;
    }
}
