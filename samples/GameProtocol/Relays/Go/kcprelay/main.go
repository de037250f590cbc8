// kcprelay accepts KCP sessions (plain mode: no encryption, no FEC) and relays the bytes of
// each session to a TCP address and back. With -loss it drops that share of the UDP datagrams
// in both directions; with -defaults it leaves each session at the library's default settings
// (windows of 32 segments, normal mode) instead of the fast ones. It prints "listening <address>"
// once it is ready, and exits when its standard input closes.
package main

import (
	"flag"
	"fmt"
	"io"
	"log"
	"math/rand"
	"net"
	"os"
	"sync"

	"github.com/xtaci/kcp-go"
)

// lossyConn drops datagrams at random on their way in and out.
type lossyConn struct {
	net.PacketConn
	loss   float64
	mu     sync.Mutex
	random *rand.Rand
}

func (c *lossyConn) drop() bool {
	if c.loss <= 0 {
		return false
	}
	c.mu.Lock()
	defer c.mu.Unlock()
	return c.random.Float64() < c.loss
}

func (c *lossyConn) ReadFrom(b []byte) (int, net.Addr, error) {
	for {
		n, addr, err := c.PacketConn.ReadFrom(b)
		if err != nil || !c.drop() {
			return n, addr, err
		}
	}
}

func (c *lossyConn) WriteTo(b []byte, addr net.Addr) (int, error) {
	if c.drop() {
		return len(b), nil
	}
	return c.PacketConn.WriteTo(b, addr)
}

func relay(session *kcp.UDPSession, target string, interval int, defaults bool) {
	defer session.Close()
	if !defaults {
		session.SetNoDelay(1, interval, 2, 1)
		session.SetWindowSize(1024, 1024)
		session.SetACKNoDelay(true)
	}
	upstream, err := net.Dial("tcp", target)
	if err != nil {
		log.Printf("dial %s: %v", target, err)
		return
	}
	defer upstream.Close()
	done := make(chan struct{}, 2)
	go func() {
		io.Copy(upstream, session)
		done <- struct{}{}
	}()
	go func() {
		io.Copy(session, upstream)
		done <- struct{}{}
	}()
	<-done
}

func main() {
	listen := flag.String("listen", "127.0.0.1:0", "UDP address to accept KCP sessions on")
	target := flag.String("target", "", "TCP address each session is relayed to")
	loss := flag.Float64("loss", 0, "share of UDP datagrams dropped in each direction")
	seed := flag.Int64("seed", 1, "seed of the loss")
	interval := flag.Int("interval", 10, "KCP interval in milliseconds")
	defaults := flag.Bool("defaults", false, "leave sessions at the library's default settings")
	flag.Parse()
	// The parent holds standard input open: when it goes, however it ends, so does the relay.
	go func() {
		io.Copy(io.Discard, os.Stdin)
		os.Exit(0)
	}()
	if *target == "" {
		fmt.Fprintln(os.Stderr, "kcprelay: -target is required")
		os.Exit(2)
	}

	udp, err := net.ListenPacket("udp", *listen)
	if err != nil {
		log.Fatalf("listen %s: %v", *listen, err)
	}
	conn := &lossyConn{PacketConn: udp, loss: *loss, random: rand.New(rand.NewSource(*seed))}
	listener, err := kcp.ServeConn(nil, 0, 0, conn)
	if err != nil {
		log.Fatalf("serve: %v", err)
	}
	fmt.Printf("listening %s\n", udp.LocalAddr())
	os.Stdout.Sync()
	for {
		session, err := listener.AcceptKCP()
		if err != nil {
			log.Fatalf("accept: %v", err)
		}
		go relay(session, *target, *interval, *defaults)
	}
}
