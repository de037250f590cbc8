// quicrelay accepts QUIC connections with a given certificate and relays the first stream of
// each connection to a TCP address and back; when either side ends, the connection ends. It
// dials the TCP address as soon as a connection is accepted, so the server sees the client
// arrive at the handshake, as it would over TCP. It prints "listening <address>" once ready, and
// exits when its standard input closes.
package main

import (
	"context"
	"crypto/tls"
	"flag"
	"fmt"
	"io"
	"log"
	"net"
	"os"
	"time"

	"github.com/lucas-clemente/quic-go"
)

func relay(conn quic.Connection, target string) {
	defer conn.CloseWithError(0, "relay ended")
	upstream, err := net.Dial("tcp", target)
	if err != nil {
		log.Printf("dial %s: %v", target, err)
		return
	}
	defer upstream.Close()
	stream, err := conn.AcceptStream(context.Background())
	if err != nil {
		return
	}
	done := make(chan struct{}, 2)
	go func() {
		io.Copy(upstream, stream)
		done <- struct{}{}
	}()
	go func() {
		io.Copy(stream, upstream)
		stream.Close()
		done <- struct{}{}
	}()
	<-done
}

func main() {
	listen := flag.String("listen", "127.0.0.1:0", "UDP address to accept QUIC connections on")
	target := flag.String("target", "", "TCP address each connection is relayed to")
	cert := flag.String("cert", "", "PEM file of the server certificate (and its chain)")
	key := flag.String("key", "", "PEM file of the certificate's private key")
	alpn := flag.String("alpn", "qornet/1", "application protocol the clients must ask for")
	flag.Parse()
	// The parent holds standard input open: when it goes, however it ends, so does the relay.
	go func() {
		io.Copy(io.Discard, os.Stdin)
		os.Exit(0)
	}()
	if *target == "" || *cert == "" || *key == "" {
		fmt.Fprintln(os.Stderr, "quicrelay: -target, -cert and -key are required")
		os.Exit(2)
	}

	pair, err := tls.LoadX509KeyPair(*cert, *key)
	if err != nil {
		log.Fatalf("certificate: %v", err)
	}
	tlsConfig := &tls.Config{Certificates: []tls.Certificate{pair}, NextProtos: []string{*alpn}}
	quicConfig := &quic.Config{MaxIdleTimeout: 30 * time.Second, MaxIncomingStreams: 1, MaxIncomingUniStreams: -1}
	udp, err := net.ListenPacket("udp", *listen)
	if err != nil {
		log.Fatalf("listen %s: %v", *listen, err)
	}
	listener, err := quic.Listen(udp, tlsConfig, quicConfig)
	if err != nil {
		log.Fatalf("serve: %v", err)
	}
	fmt.Printf("listening %s\n", udp.LocalAddr())
	os.Stdout.Sync()
	for {
		conn, err := listener.Accept(context.Background())
		if err != nil {
			log.Fatalf("accept: %v", err)
		}
		go relay(conn, *target)
	}
}
